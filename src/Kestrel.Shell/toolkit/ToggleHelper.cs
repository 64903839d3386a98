using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A toggle that shows <see cref="Activate"/> while on and <see cref="NoActivate"/> while off, and tells
/// the script of each change. Its handler is registered on the toggle at most once.
/// </summary>
[LuaExport]
public sealed class ToggleHelper : Component
{
    public Toggle? toggle { get; set; }
    public SceneObject?[] Activate { get; set; } = [];
    public SceneObject?[] NoActivate { get; set; } = [];
    public Action<bool>? luaOnValueChanged { get; private set; }

    Toggle? m_Registered;

    public bool IsOn
    {
        get => toggle is not null && toggle.isOn;
        set { if (toggle is not null) toggle.isOn = value; }
    }

    protected override void Awake() => AddListener();

    /// <summary>Registers the handler on the toggle (its own one when none is set), unless it already is.</summary>
    public void AddListener()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle is null || ReferenceEquals(m_Registered, toggle)) return;
        RemoveListener();
        toggle.onValueChanged.AddListener(OnValueChanged);
        m_Registered = toggle;
    }

    public void RemoveListener()
    {
        if (m_Registered is not null) m_Registered.onValueChanged.RemoveListener(OnValueChanged);
        m_Registered = null;
    }

    /// <summary>Runs the handler with the value without changing the toggle.</summary>
    public void SetToggleValue(bool on) => OnValueChanged(on);

    public void AddLuaOnValueChanged(Action<bool>? callback)
    {
        TweenEx.ReleaseScript(luaOnValueChanged);
        luaOnValueChanged = callback;
    }

    void OnValueChanged(bool on)
    {
        foreach (var o in Activate) if (EngineObject.IsAlive(o)) o.SetActive(on);
        foreach (var o in NoActivate) if (EngineObject.IsAlive(o)) o.SetActive(!on);
        luaOnValueChanged?.Invoke(on);
    }

    protected override void OnDestroy()
    {
        RemoveListener();
        TweenEx.ReleaseScript(luaOnValueChanged);
        luaOnValueChanged = null;
    }
}
