/*
 * Takes an effect instance already assigned to template, or loads one through the resource
 * manager, and prepares it for playing. Init chooses between the two ways, and both end in
 * SetProperty, which collects the particle systems and sets the orders. PlayParticleSystem and
 * StopParticleSystem do nothing until isAlive is set. ResetInit destroys the current instance and
 * loads again, going through Clear so that no recorded order or reference outlives the instance it
 * belongs to.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Puts a particle effect template from a bundle under its object, raises every drawing order in it by
/// <see cref="orderInLayer"/> above the panel, and plays or stops it on request. Orders are always set as
/// the recorded original plus the offset, so setting them up again never adds the offset twice; a template
/// that arrives after a newer request, or after the helper was destroyed, is dropped.
/// </summary>
public sealed class ParticleSystemHelper : Component
{
    // The order every element had before the offset was applied, by instance.
    readonly Dictionary<int, int> m_OriginalOrders = new();
    /// <summary>
    /// Number of the newest load. A load callback acts only while its own number still matches, so
    /// raising this cancels whatever is pending.
    /// </summary>
    int m_Request;

    public EngineObject? assetTemplate { get; set; }
    public string? abName { get; set; }
    public string? assetName { get; set; }
    public Vector3 localPosition { get; set; }
    public Vector3 localRotation { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    /// <summary>
    /// Decides whether the instance is active as soon as it is in place; otherwise it stays hidden
    /// until PlayParticleSystem.
    /// </summary>
    public bool isAuto { get; set; }
    public bool isAutoInit { get; set; } = true;
    public int orderInLayer { get; set; }
    public bool isAlive { get; set; }
    public SceneObject? template { get; set; }
    public RectTransform? templateRectTransform { get; set; }
    public ParticleSystem[]? particleSystems { get; set; }
    /// <summary>
    /// Set once the offset has been applied to the current instance. It makes
    /// CheckUIRendererOrderHelper a one-time step, while SetProperty ignores it and can be
    /// repeated.
    /// </summary>
    public bool isAdd { get; set; }
    [LuaIgnore] public Action? loadCallback { get; set; }
    ResourceManager? m_ResMgr;

    protected override void Start()
    {
        if (isAutoInit) Init();
    }

    protected override void OnDestroy() => m_Request++;

    public void Init()
    {
        if (IsAlive(template))
        {
            isAlive = true;
            template.SetActive(isAuto);
            // Has to come before SetProperty, which sets isAdd and would turn this call into a
            // no-op.
            CheckUIRendererOrderHelper();
            SetProperty();
        }
        else
        {
            isAlive = false;
            LoadTemplate();
        }
    }

    public void LoadTemplate()
    {
        // Without both names nothing is requested, and the request number stays as it was, so an
        // earlier load can still arrive.
        if (string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(assetName)) return;
        m_ResMgr ??= LuaHelper.GetResManager();
        if (m_ResMgr is null)
        {
            Log.Warning($"ParticleSystemHelper on '{name}': there is no resource manager to load '{abName}/{assetName}' from; start the shell's managers first");
            return;
        }
        // Two calls in a row take, say, 1 and 2; when the callback of 1 arrives it finds 2 here
        // and drops its result.
        int request = ++m_Request;
        // Copied now because assetName may be changed before the callback runs.
        string wanted = assetName;
        m_ResMgr.LoadTemplate(abName, assetName, (Action<SceneTemplate?>)(loaded =>
        {
            if (request != m_Request || !IsAlive(this)) return;   // superseded or destroyed meanwhile
            if (!IsAlive(loaded)) return;
            var instance = loaded.Instantiate(transform, false);
            if (instance is null) return;
            isAlive = true;
            template = instance;
            instance.name = wanted;
            var t = instance.transform;
            t.localScale = localScale;
            t.localRotation = EulerMath.FromEuler(localRotation);
            if (t is RectTransform rt)
            {
                templateRectTransform = rt;
                rt.anchoredPosition = new Vector2(localPosition.X, localPosition.Y);
            }
            else t.localPosition = new Vector3(localPosition.X, localPosition.Y, t.localPosition.Z);
            // A Z of 0 means that the template keeps its own depth; any other value replaces it,
            // for both kinds of transform.
            if (localPosition.Z != 0) t.localPosition = new Vector3(t.localPosition.X, t.localPosition.Y, localPosition.Z);
            instance.SetActive(isAuto);
            SetProperty();
            if (loadCallback is { } cb)
            {
                // Runs last, when template and particleSystems are filled, so the callback may
                // play the effect at once.
                try { cb(); }
                catch (Exception e) { Log.Error($"ParticleSystemHelper on '{name}': the load callback failed: {e.Message}"); }
            }
        }));
    }

    public void CheckUIRendererOrderHelper()
    {
        if (isAdd || !IsAlive(template)) return;
        foreach (var h in template.GetComponentsInChildren<UIRendererOrderHelper>(true))
            h.originalOrder = Original(h, h.originalOrder) + orderInLayer;
        isAdd = true;
    }

    public void SetProperty()
    {
        if (!IsAlive(template)) return;
        // Inactive objects are included because isAuto may just have switched the instance off.
        particleSystems = template.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in particleSystems)
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r) r.sortingOrder = Original(r, r.sortingOrder) + orderInLayer;
        // Trails are graphics of the canvas they sit in: the canvases' orders below carry them.
        foreach (var c in template.GetComponentsInChildren<Canvas>(true)) c.sortingOrder = Original(c, c.sortingOrder) + orderInLayer;
        isAdd = true;
        var owner = sceneObject.GetComponentInParent<TemplateUIOrderHelper>();
        if (IsAlive(owner)) owner.UpdateEffectOrder(template);
    }

    int Original(Component c, int current)
    {
        // The first order seen wins. With an original of 3 and an offset of 10 the element gets
        // 13; a second pass reads 13 as current but gets 3 back, and sets 13 again.
        if (m_OriginalOrders.TryGetValue(c.InstanceId, out var o)) return o;
        m_OriginalOrders[c.InstanceId] = current;
        return current;
    }

    public void PlayParticleSystem()
    {
        if (!isAlive || !IsAlive(template)) return;
        template.SetActive(true);
        if (particleSystems is null) return;
        foreach (var ps in particleSystems) if (IsAlive(ps)) ps.Play();
    }

    public void StopParticleSystem()
    {
        if (!isAlive || !IsAlive(template)) return;
        template.SetActive(false);
        if (particleSystems is null) return;
        foreach (var ps in particleSystems) if (IsAlive(ps)) ps.Stop();
    }

    public void ResetInit()
    {
        isAlive = false;
        // The instance must be destroyed before Clear, which only drops the reference to it.
        if (IsAlive(template)) { Destroy(template); Clear(); }
        LoadTemplate();
    }

    public void Clear()
    {
        isAlive = false;
        particleSystems = null;
        templateRectTransform = null;
        template = null;
        m_OriginalOrders.Clear();
        isAdd = false;
    }
}
