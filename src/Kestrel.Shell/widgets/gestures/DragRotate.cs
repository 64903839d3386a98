using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Spins objects about the world's vertical axis by dragging, and lets them run on after the release,
/// slowing by five times <see cref="BaseSpeed"/> a second (scaled by the last movement). The pointer's
/// movement axis is its movement in pixels over ten, as a mouse axis reads.
/// </summary>
[LuaExport]
public sealed class DragRotate : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Pixels of pointer movement per unit of the movement axis.</summary>
    public const float PixelsPerAxisUnit = 10f;

    public bool Ondrag { get; private set; }
    public float BaseSpeed { get; set; } = 5f;
    public float Tempspeed { get; set; }
    public float Axisx { get; set; }
    public float Axisy { get; set; }
    public float Cxy { get; set; } = 1f;
    public SceneObject?[] rotateObjs { get; set; } = [];
    public SceneObject? heroparent { get; private set; }

    public void SetParentObj(SceneObject? temparent) => heroparent = temparent;

    /// <summary>Stops the spin and turns every object back to (x, 0, 0), keeping its x angle.</summary>
    public void ResetRotation()
    {
        Tempspeed = 0;
        Axisx = 0;
        foreach (var o in rotateObjs)
            if (EngineObject.IsAlive(o)) o.transform.localEulerAngles = new Vector3(o.transform.localEulerAngles.X, 0, 0);
    }

    public void OnBeginDrag(PointerEventData eventData) => Axisx = Axisy = 0;

    public void OnDrag(PointerEventData eventData)
    {
        Ondrag = true;
        Axisx = -eventData.delta.X / PixelsPerAxisUnit;
        Axisy = eventData.delta.Y / PixelsPerAxisUnit;
        Cxy = MathF.Sqrt(Axisx * Axisx + Axisy * Axisy);
        if (Cxy == 0) Cxy = 1;
    }

    public void OnEndDrag(PointerEventData eventData) => Ondrag = false;

    protected override void Update()
    {
        Axisx = Math.Clamp(Axisx, -8f, 8f);
        // The speed is one value per frame, however many objects spin with it.
        float speed = Ondrag ? BaseSpeed : Tempspeed > 0 ? Tempspeed - BaseSpeed * 5 * Time.deltaTime / Cxy : 0;
        Tempspeed = MathF.Max(speed, 0);
        foreach (var o in rotateObjs)
        {
            if (!EngineObject.IsAlive(o)) continue;
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Axisx * Tempspeed * MathF.PI / 180f) * o.transform.rotation;
        }
    }
}
