/*
 * Turns play requests into ring parameters for a camera post-effect. A play call stores one
 * position and raises can_add; FixedUpdate places that request in a free slot, grows the slots in
 * use and hands the array to the material, which PreparePostEffect gives to the camera. The arrays
 * uis and m_InUse run in parallel and must change together.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Up to ten ripples at once over its camera's picture ("Unlit_Wave"): each placed ripple grows every
/// physics step; once its outer distance passes <see cref="max_dis"/> the slot is freed and
/// <see cref="onReachMaxDistance"/> is told once. A slot in use is marked as such, so a ripple at any
/// position, the bottom-left corner included, grows like the others.
/// </summary>
public sealed class WaveHelper : Component, ICameraPostEffect
{
    public delegate void OnReachMaxDistance();

    public const int max_click_count = 10;
    readonly bool[] m_InUse = new bool[max_click_count];

    public float _speed { get; set; } = 3;
    public float forward_speed { get; set; } = 0.006f;
    public float back_speed { get; set; } = 0.0045f;
    public float max_dis { get; set; } = 1;
    public float width { get; set; } = 0.15f;
    public float split { get; set; } = 10;
    [LuaIgnore] public OnReachMaxDistance? onReachMaxDistance { get; set; }
    public Material? currentMaterial { get; set; }
    /// <summary>
    /// X and Y are the centre as a screen fraction, Z the outer distance, W a second distance that
    /// starts at 0 and grows by back_speed.
    /// </summary>
    public Vector4[] uis { get; } = new Vector4[max_click_count];
    public bool can_add { get; set; }
    public Vector3 vector3 { get; set; }

    /// <summary>Whether a slot holds a ripple.</summary>
    public bool IsSlotInUse(int slot) => (uint)slot < max_click_count && m_InUse[slot];

    protected override void Awake()
    {
        currentMaterial ??= CommonMaterials.Load("Unlit_Wave", $"WaveHelper on '{name}'");
        currentMaterial?.SetVectorArray("_ArrayParams", uis);
    }

    /// <summary>
    /// Takes fractions measured from the picture's centre. A second call before the next physics
    /// step overwrites the first; while all ten slots are full, the request waits.
    /// </summary>
    public void PlayEffect(Vector3 pos, float Ctor, float timector, float maxdis, float split)
    {
        vector3 = pos;
        SetFloats(Ctor, timector, maxdis, split);
        can_add = true;
    }

    public void PlayEffect_WorldPos(Transform? inverseTransform, Vector3 pos, float Ctor, float timector, float maxdis, float split)
    {
        var p = IsAlive(inverseTransform) ? inverseTransform.InverseTransformPoint(pos) : pos;
        // The half-screen shift is left to FixedUpdate: on a width of 1920, p.X = 480 gives 0.25
        // here and 0.75 in the slot.
        vector3 = new Vector3(p.X / Screen.width, p.Y / Screen.height, 0);
        SetFloats(Ctor, timector, maxdis, split);
        can_add = true;
    }

    /// <summary>
    /// These values are material-wide, so a new call also changes ripples already spreading. maxdis
    /// goes to the shader, while max_dis decides when a slot is freed.
    /// </summary>
    void SetFloats(float ctor, float timector, float maxdis, float split)
    {
        if (currentMaterial is not { } m) return;
        m.SetFloat("_Ctor", ctor);
        m.SetFloat("_timector", timector);
        m.SetFloat("_maxdis", maxdis);
        m.SetFloat("_split", split);
    }

    public void SetMaterialVariable(string varName, float var) => currentMaterial?.SetFloat(varName, var);

    public void StopEffect()
    {
        for (int i = 0; i < max_click_count; i++) { uis[i] = Vector4.Zero; m_InUse[i] = false; }
        currentMaterial?.SetVectorArray("_ArrayParams", uis);
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < max_click_count; i++)
        {
            if (m_InUse[i])
            {
                var s = uis[i];
                s.Z += forward_speed * _speed;
                s.W += back_speed * _speed;
                uis[i] = s;
                // With the defaults Z starts at 0.15 and gains 0.018 a step, so it passes 1 on the
                // 48th step.
                if (s.Z > max_dis)
                {
                    uis[i] = Vector4.Zero;
                    m_InUse[i] = false;
                    Notify();
                }
            }
            else if (can_add)
            {
                uis[i] = new Vector4(vector3.X + 0.5f, vector3.Y + 0.5f, width, 0);
                m_InUse[i] = true;
                can_add = false;
            }
        }
        currentMaterial?.SetVectorArray("_ArrayParams", uis);
    }

    void Notify()
    {
        // An exception from the callback must not leave FixedUpdate's loop, or the later slots
        // would not grow and the upload would be skipped.
        try { onReachMaxDistance?.Invoke(); }
        catch (Exception e) { Log.Error($"WaveHelper on '{name}': the max-distance notice failed: {e.Message}"); }
    }

    Material? ICameraPostEffect.PreparePostEffect(Camera camera) => currentMaterial;
}
