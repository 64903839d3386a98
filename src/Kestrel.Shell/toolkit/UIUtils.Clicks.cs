using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Buttons, toggles and their handlers. Replacing removes only the handlers added at run time (those set
// up with the control stay). A script function held by a handler is released when the handler is
// replaced or removed, or the control destroyed.
public sealed partial class UIUtils
{
    // A callable comes first: a script's function arrives as one, and a nil from a script clears.

    /// <summary>Replaces the button's run-time click handlers with the callable; a null one only clears.</summary>
    public static void OnBtnClick(SceneObject? obj, Action? call)
    {
        if (!Alive(obj) || obj.GetComponent<Button>() is not { } button) { DropCallable(call); return; }
        button.onClick.RemoveAllListeners();
        if (call is not null) button.onClick.AddListener(call, ReleaseOf(call));
    }

    public static void OnBtnClick(Transform? t, Action? call) => OnBtnClick(Alive(t) ? t.sceneObject : null, call);

    /// <summary>
    /// Replaces the button's run-time click handlers with one calling the function with no arguments;
    /// a missing function changes nothing.
    /// </summary>
    public static void OnBtnClick(SceneObject? obj, LuaFunction? func)
    {
        if (func is not { IsAlive: true }) return;
        if (!Alive(obj) || obj.GetComponent<Button>() is not { } button) { func.Release(); return; }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => CallScript(func, "OnBtnClick", obj), func.Release);
    }

    public static void OnBtnClick(Transform? t, LuaFunction? func) => OnBtnClick(Alive(t) ? t.sceneObject : null, func);

    /// <summary>Replaces the toggle's run-time value handlers with one calling the function with the new on/off value.</summary>
    public static void OnToggleClick(SceneObject? obj, LuaFunction? func)
    {
        if (func is not { IsAlive: true }) return;
        if (!Alive(obj) || obj.GetComponent<Toggle>() is not { } toggle) { func.Release(); return; }
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(on => CallScript(func, "OnToggleClick", obj, on), func.Release);
    }

    public static void OnToggleClick(Transform? t, LuaFunction? func) => OnToggleClick(Alive(t) ? t.sceneObject : null, func);

    /// <summary>Adds a click handler (keeping the others) that calls the function while its reference is held.</summary>
    public static void AddOnClickButton(SceneObject? obj, LuaFunction? func)
    {
        var button = Need(Need(obj, nameof(AddOnClickButton), "object").GetComponent<Button>(), nameof(AddOnClickButton), $"button of '{obj.name}'");
        if (func is null) return;
        button.onClick.AddListener(() => { if (func.IsAlive) CallScript(func, "AddOnClickButton", obj); }, func.Release);
    }

    /// <summary>Removes every run-time click handler of the button.</summary>
    public static void RemoveOnClickButton(SceneObject? obj) =>
        Need(Need(obj, nameof(RemoveOnClickButton), "object").GetComponent<Button>(), nameof(RemoveOnClickButton), $"button of '{obj.name}'").onClick.RemoveAllListeners();

    /// <summary>Whether the button can be used; false when the object or the button is missing.</summary>
    public static bool GetButtonInteractable(SceneObject? obj) => Alive(obj) && obj.GetComponent<Button>() is { interactable: true };

    /// <summary>Whether the button can be used; logs when the object or the button is missing.</summary>
    public static void SetButtonInteractable(SceneObject? obj, bool interactable)
    {
        if (!Alive(obj)) { GameDebugger.LogError("SetButtonInteractable go对象为null"); return; }
        var button = obj.GetComponent<Button>();
        if (button is null) { GameDebugger.LogError("SetButtonInteractable go对象中没有Button组件"); return; }
        button.interactable = interactable;
    }

    public static void SetButtonInteractable(Component? component, bool interactable) =>
        SetButtonInteractable(Need(component, nameof(SetButtonInteractable), "component").sceneObject, interactable);

    /// <summary>The same for the button at the path below the object, when something is there.</summary>
    public static void SetButtonInteractable(SceneObject? obj, string? path, bool interactable)
    {
        var found = Need(obj, nameof(SetButtonInteractable), "root object").transform.Find(path ?? "");
        if (found is not null) SetButtonInteractable(found.sceneObject, interactable);
    }

    public static void SetButtonInteractable(Component? component, string? path, bool interactable) =>
        SetButtonInteractable(Need(component, nameof(SetButtonInteractable), "root").sceneObject, path, interactable);

    /// <summary>The release step for a callable made from a script function: the function is let go.</summary>
    static Action? ReleaseOf(Delegate call) => DelegateFactory.FunctionOf(call) is { } f ? f.Release : null;

    static void CallScript(LuaFunction func, string operation, SceneObject owner, params object?[] args)
    {
        if (!func.IsAlive) return;
        try { func.Call(args); }
        catch (LuaException e) { Log.Error($"UIUtils.{operation}: the handler of '{(Alive(owner) ? owner.name : "?")}' failed: {e.Message}"); }
    }
}
