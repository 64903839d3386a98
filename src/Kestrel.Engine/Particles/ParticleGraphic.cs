using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The UI graphic a particle renderer draws through: one quad per live particle, rebuilt every frame the
/// system has particles. Particles simulated in world space are brought back into the object's space.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    internal ParticleSystemRenderer? owner;
    ParticleSystem? m_System;

    public override Texture2D? mainTexture => owner?.texture ?? Placeholders.white;

    protected internal override void LateUpdate()
    {
        // Particles move every frame: the mesh is rebuilt while there are any, and once more when they are gone.
        if (m_System is { particleCount: > 0 } || m_LocalCount > 0) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        m_System ??= sceneObject.GetComponent<ParticleSystem>();
        if (m_System is null || owner is null) return;
        var ps = m_System;
        bool world = ps.simulationSpace == ParticleSystemSimulationSpace.World;
        var toLocal = world ? transform.worldToLocalMatrix : Matrix4x4.Identity;
        int tx = int.Max(1, ps.textureSheetTilesX), ty = int.Max(1, ps.textureSheetTilesY);
        float fw = 1f / tx, fh = 1f / ty;
        foreach (ref readonly var p in ps.particles)
        {
            var pos = world ? Vector3.Transform(p.position, toLocal) : p.position;
            float half = ps.SizeOf(p) * owner.sizeScale * 0.5f;
            Color32 c = ps.ColorOf(p);
            int frame = ps.FrameOf(p);
            // Frames run left to right from the top row down; texture rows go up from the bottom.
            float u = frame % tx * fw, v = 1 - (frame / tx + 1) * fh;
            if (p.rotation == 0)
            {
                mesh.AddRect(new Rect(pos.X - half, pos.Y - half, half * 2, half * 2), new Rect(u, v, fw, fh), c);
                continue;
            }
            float rad = p.rotation * (float.Pi / 180f), cs = float.Cos(rad) * half, sn = float.Sin(rad) * half;
            var o = new Vector3(pos.X, pos.Y, 0);
            mesh.AddQuad(
                new UIVertex(o + new Vector3(-cs + sn, -sn - cs, 0), c, new Vector2(u, v)),
                new UIVertex(o + new Vector3(-cs - sn, -sn + cs, 0), c, new Vector2(u, v + fh)),
                new UIVertex(o + new Vector3(cs - sn, sn + cs, 0), c, new Vector2(u + fw, v + fh)),
                new UIVertex(o + new Vector3(cs + sn, sn - cs, 0), c, new Vector2(u + fw, v)));
        }
    }
}
