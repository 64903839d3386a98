/*
 * Hands each drag event raised on the object to a replaceable delegate, skipping a stage whose
 * delegate is unset, and on destruction gives back the script functions behind those delegates.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Forwards the start, steps and end of a drag on its object to script handlers.</summary>
[LuaExport]
public sealed class UIDragEventHelper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? mOnBeginDragHandler { get; set; }
    public Action<PointerEventData>? mOnDragHandler { get; set; }
    public Action<PointerEventData>? mOnEndDragHandler { get; set; }

    public void OnBeginDrag(PointerEventData eventData) => mOnBeginDragHandler?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => mOnDragHandler?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => mOnEndDragHandler?.Invoke(eventData);

    protected override void OnDestroy()
    {
        // The release must come before the fields are cleared, because each script function is
        // found through its delegate; ReleaseScript passes over managed delegates and functions no
        // longer alive.
        TweenEx.ReleaseScript(mOnBeginDragHandler);
        TweenEx.ReleaseScript(mOnDragHandler);
        TweenEx.ReleaseScript(mOnEndDragHandler);
        mOnBeginDragHandler = mOnDragHandler = mOnEndDragHandler = null;
    }
}
