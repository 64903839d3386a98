using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The script component of a panel: forwards its start and destruction to the panel's script table and
/// owns the script functions of the panel's click, scroll and input-field listeners, which it releases
/// when the panel goes away. Its base offers the panel's delays and repeats.
/// </summary>
public sealed class LuaBehaviour : BaseLuaRoutine
{
    const string BadTarget = "添加监听的对象go为空或luafunc=nil";
    const string Duplicate = "重复添加点击事件";

    readonly Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, LuaFunction> scrollRects = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> inputField = new(StringComparer.Ordinal);

    /// <summary>Run once, by the first <see cref="Lauch"/>.</summary>
    public Action? luaStart;

    /// <summary>Run when the panel is destroyed, after the listeners were let go.</summary>
    public Action? luaOnDestroy;

    bool bStart;
    LuaTable? table;
    LuaTable? ctrlTable;

    /// <summary>Sets the panel's script table (the view); it stays the script's own.</summary>
    public void AddLuaTable(LuaTable? luaTable) => table = luaTable;

    /// <summary>Sets the controller table, which listener handlers receive first.</summary>
    public void AddCtrlLuaTable(LuaTable? luaTable) => ctrlTable = luaTable;

    /// <summary>Runs <see cref="luaStart"/> the first time; later calls do nothing.</summary>
    public void Lauch()
    {
        if (bStart) return;
        if (luaStart is not null)
        {
            try { luaStart(); }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': luaStart failed: {e.Message}"); }
        }
        bStart = true;
    }

    public void StartUp() => Lauch();

    protected override void Start() => ScriptTable.CallMethod(table, "Start", Owner);

    protected override void OnDestroy()
    {
        ScriptTable.CallMethod(table, "OnDestroy", Owner);
        table = null;
        ctrlTable = null;
        ClearClick();
        ClearScrollRectOnValueChanged();
        ClearSlider();
        if (luaOnDestroy is not null && Application.isPlaying)
        {
            try { luaOnDestroy(); }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': luaOnDestroy failed: {e.Message}"); }
        }
        luaStart = null;
        luaOnDestroy = null;
    }

    /// <summary>
    /// Calls the function on every click of the object's button, with (controller table, object) or
    /// (object) alone; one listener per object: a second one is refused with a warning.
    /// </summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (ListenerControl<Button, LuaFunction>(go, luafunc is { IsAlive: true }, buttons, LogLevel.Error, "AddClick", "button", "click listener", out var key)
            is not { } button) return;
        buttons[key] = luafunc!;
        button.onClick.AddListener(() => CallListener(luafunc!, "click listener", go!, go));
    }

    public void AddClick(Transform? go, LuaFunction? luafunc)
    {
        if (IsAlive(go) && luafunc is { IsAlive: true }) AddClick(go.sceneObject, luafunc);
    }

    /// <summary>Releases the object's click function and removes every run-time listener of its button.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (!IsAlive(go)) return;
        if (buttons.Remove(KeyOf(go), out var func)) func.Release();
        go.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    /// <summary>Releases every click function; the listeners stay on their buttons and do nothing any more.</summary>
    public void ClearClick() => ReleaseAll(buttons);

    /// <summary>
    /// Calls the function whenever the object's scroll view moves, with (controller table, normalized
    /// position, object) or (position, object); one listener per object.
    /// </summary>
    public void AddScrollRectOnValueChanged(SceneObject? go, LuaFunction? luafunc)
    {
        if (ListenerControl<ScrollRect, LuaFunction>(go, luafunc is { IsAlive: true }, scrollRects, LogLevel.Info, "AddScrollRectOnValueChanged", "scroll view", "listener", out var key)
            is not { } scroll) return;
        scrollRects[key] = luafunc!;
        scroll.onValueChanged.AddListener(position => CallListener(luafunc!, "scroll listener", go!, position, go));
    }

    public void AddScrollRectOnValueChanged(Transform? go, LuaFunction? luafunc)
    {
        if (IsAlive(go) && luafunc is { IsAlive: true }) AddScrollRectOnValueChanged(go.sceneObject, luafunc);
    }

    public void RemoveScrollRectOnValueChanged(SceneObject? go)
    {
        if (!IsAlive(go)) return;
        if (scrollRects.Remove(KeyOf(go), out var func)) func.Release();
        go.GetComponent<ScrollRect>()?.onValueChanged.RemoveAllListeners();
    }

    public void ClearScrollRectOnValueChanged() => ReleaseAll(scrollRects);

    /// <summary>
    /// Calls the global script function of that name, through the call bridge, with (controller table,
    /// new text) on every change of the object's input field; one listener per object, never removed.
    /// </summary>
    public void AddChangeInputField(SceneObject? go, string? luaFuncName)
    {
        if (ListenerControl<InputField, string>(go, !string.IsNullOrEmpty(luaFuncName), inputField, LogLevel.Error, "AddChangeInputField", "input field", "listener", out var key)
            is not { } field) return;
        inputField[key] = luaFuncName!;
        field.onValueChanged.AddListener(text =>
        {
            try { Util.CallMethodFullName(luaFuncName!, CtrlTable, text); }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': the input-field listener {luaFuncName} of '{go!.name}' failed: {e.Message}"); }
        });
    }

    public void AddChangeInputField(Transform? go, string? luaFuncName)
    {
        if (!string.IsNullOrEmpty(luaFuncName) && IsAlive(go)) AddChangeInputField(go.sceneObject, luaFuncName);
    }

    /// <summary>
    /// Empties the value-changed event of every active slider in the panel and gives the slider a new,
    /// empty one in its place.
    /// </summary>
    public void ClearSlider()
    {
        foreach (var slider in GetComponentsInChildren<Slider>())
        {
            slider.onValueChanged.RemoveAllListeners();
            slider.onValueChanged = new UIEvent<float>();
        }
    }

    /// <summary>
    /// The control a new listener goes on; null (logged) when the object or the listener is missing, the
    /// object has a listener of this kind already (one per object), or it lacks the control.
    /// </summary>
    T? ListenerControl<T, TListener>(SceneObject? go, bool hasListener, Dictionary<string, TListener> listeners, LogLevel missingLevel,
        string method, string control, string listener, out string key) where T : Component
    {
        key = "";
        if (!IsAlive(go) || !hasListener)
        {
            Log.Write(missingLevel, BadTarget);
            return null;
        }
        key = KeyOf(go);
        if (listeners.ContainsKey(key))
        {
            Log.Warning(go.name + Duplicate);
            return null;
        }
        var found = go.GetComponent<T>();
        if (found is null) Log.Error($"LuaBehaviour.{method}: '{go.name}' has no {control}; its {listener} is not added");
        return found;
    }

    /// <summary>Calls a listener's function with the controller table first, while the script still holds one.</summary>
    void CallListener(LuaFunction luafunc, string listener, SceneObject go, params object?[] args)
    {
        if (!luafunc.IsAlive) return;
        try
        {
            if (CtrlTable is { } ctrl) luafunc.Call([ctrl, .. args]);
            else luafunc.Call(args);
        }
        catch (Exception e) { Log.Error($"LuaBehaviour '{name}': the {listener} of '{go.name}' failed: {e.Message}"); }
    }

    // The controller table while the script still holds it.
    LuaTable? CtrlTable => ctrlTable is { IsAlive: true } ? ctrlTable : null;

    string Owner => "LuaBehaviour '" + name + "'";

    static string KeyOf(SceneObject go) => go.InstanceId.ToString(CultureInfo.InvariantCulture);

    static void ReleaseAll(Dictionary<string, LuaFunction> functions)
    {
        foreach (var f in functions.Values)
            if (f.IsAlive) f.Release();
        functions.Clear();
    }
}
