using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// The script VM with the shell's bindings over a small UI scene at 1920 × 1080: an overlay canvas
/// "Canvas" holding the UI root "UINode", an event system, and helpers to run Lua and build elements.
/// </summary>
public abstract class FacadeTest : LuaTest
{
    protected readonly SceneObject CanvasObject;
    protected readonly Canvas Canvas;
    protected readonly Transform UINode;

    protected FacadeTest()
    {
        Screen.SetSize(1920, 1080);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UIRaycaster>();
        var ui = Element("UINode", CanvasObject.transform, Vector2.Zero, Vector2.Zero);
        var rt = (RectTransform)ui.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        UINode = ui.transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Frame();
    }

    /// <summary>Runs a chunk and returns its results.</summary>
    protected object?[] Lua(string chunk) => Vm.DoString(chunk);

    /// <summary>Runs a chunk that should fail and returns the Lua error text.</summary>
    protected string LuaError(string chunk) => Assert.Throws<Kestrel.Lua.LuaException>(() => Vm.DoString(chunk)).Message;

    /// <summary>Sets a global of the VM to a managed value.</summary>
    protected void Global(string name, object? value)
    {
        using var set = Vm.LoadString("return function(name, value) _G[name] = value end", "set global")!;
        set.Call(name, value);
    }

    /// <summary>A UI element with a rect transform under the parent, centred at the position with the size.</summary>
    protected static SceneObject Element(string name, Transform parent, Vector2 position, Vector2 size, params Type[] components)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        foreach (var c in components) o.AddComponent(c);
        return o;
    }
}
