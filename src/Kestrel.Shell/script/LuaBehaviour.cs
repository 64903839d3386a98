using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The script component of a panel: forwards its start and destruction to the panel's script table and
/// owns the script functions of the panel's click, scroll and input-field listeners, which it releases
/// when the panel goes away. Its base offers the panel's delays and repeats.
/// </summary>
[LuaExport]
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
        if (!IsAlive(go) || luafunc is not { IsAlive: true })
        {
            Log.Error(BadTarget);
            return;
        }
        var key = KeyOf(go);
        if (buttons.ContainsKey(key))
        {
            Log.Warning(go.name + Duplicate);
            return;
        }
        var button = go.GetComponent<Button>();
        if (button is null)
        {
            Log.Error($"LuaBehaviour.AddClick: '{go.name}' has no button; its click listener is not added");
            return;
        }
        buttons[key] = luafunc;
        button.onClick.AddListener(() =>
        {
            if (!luafunc.IsAlive) return;
            try
            {
                if (CtrlTable is { } ctrl) luafunc.Call(ctrl, go);
                else luafunc.Call(go);
            }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': the click listener of '{go.name}' failed: {e.Message}"); }
        });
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
        if (!IsAlive(go) || luafunc is not { IsAlive: true })
        {
            Log.Info(BadTarget);
            return;
        }
        var key = KeyOf(go);
        if (scrollRects.ContainsKey(key))
        {
            Log.Warning(go.name + Duplicate);
            return;
        }
        var scroll = go.GetComponent<ScrollRect>();
        if (scroll is null)
        {
            Log.Error($"LuaBehaviour.AddScrollRectOnValueChanged: '{go.name}' has no scroll view; its listener is not added");
            return;
        }
        scrollRects[key] = luafunc;
        scroll.onValueChanged.AddListener(position =>
        {
            if (!luafunc.IsAlive) return;
            try
            {
                if (CtrlTable is { } ctrl) luafunc.Call(ctrl, position, go);
                else luafunc.Call(position, go);
            }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': the scroll listener of '{go.name}' failed: {e.Message}"); }
        });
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
        if (!IsAlive(go) || string.IsNullOrEmpty(luaFuncName))
        {
            Log.Error(BadTarget);
            return;
        }
        var key = KeyOf(go);
        if (inputField.ContainsKey(key))
        {
            Log.Warning(go.name + Duplicate);
            return;
        }
        var field = go.GetComponent<InputField>();
        if (field is null)
        {
            Log.Error($"LuaBehaviour.AddChangeInputField: '{go.name}' has no input field; its listener is not added");
            return;
        }
        inputField[key] = luaFuncName;
        field.onValueChanged.AddListener(text =>
        {
            try { Util.CallMethodFullName(luaFuncName, CtrlTable, text); }
            catch (Exception e) { Log.Error($"LuaBehaviour '{name}': the input-field listener {luaFuncName} of '{go.name}' failed: {e.Message}"); }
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
