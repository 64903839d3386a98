using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Forwards press, hold (every frame while pressed) and release to script functions, with the script's
/// controller table as the argument when one was given.
/// </summary>
[LuaExport]
public sealed class PointerHandlerHelper : Component, IPointerDownHandler, IPointerUpHandler
{
    public LuaFunction? onClickUpdate { get; set; }
    public LuaFunction? onClickDown { get; set; }
    public LuaFunction? onClickUp { get; set; }
    public LuaTable? ctrl { get; private set; }
    public bool isClickDown { get; private set; }
    /// <summary>The object under the pointer at the last press or release.</summary>
    public SceneObject? clickSceneObject { get; private set; }

    public void AddLuaCtrl(LuaTable? table) => ctrl = table;

    public void OnPointerDown(PointerEventData eventData)
    {
        isClickDown = true;
        clickSceneObject = eventData.pointerCurrentRaycast.sceneObject;
        Call(onClickDown);
    }

    protected override void Update()
    {
        if (isClickDown) Call(onClickUpdate);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isClickDown = false;
        clickSceneObject = eventData.pointerCurrentRaycast.sceneObject;
        Call(onClickUp);
    }

    void Call(LuaFunction? fn)
    {
        if (fn is not { IsAlive: true }) return;
        try
        {
            if (ctrl is { IsAlive: true }) fn.Call(ctrl); else fn.Call();
        }
        catch (Exception e)
        {
            Log.Error($"PointerHandlerHelper on '{name}': the script handler failed: {e.Message}; fix the script function");
        }
    }

    protected override void OnDestroy()
    {
        foreach (var fn in new[] { onClickUpdate, onClickDown, onClickUp })
            if (fn is { IsAlive: true }) fn.Release();
        onClickUpdate = onClickDown = onClickUp = null;
        ctrl = null;
    }
}
