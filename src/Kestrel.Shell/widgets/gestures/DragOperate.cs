using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A list item that can be pulled a short way in one direction (0 left, 1 right, 2 up, 3 down) and fires
/// <see cref="starttouch"/> once pulled <see cref="effectdis"/> or more, while the drag is passed on to the
/// scroll view it sits in. Once fired, further movement goes to <see cref="movetouch"/>; when the touch
/// ends the item springs back and <see cref="endtouch"/> is called. The mouse is touch 0, so lifting it
/// ends the pull like a finger.
/// </summary>
[LuaExport]
public sealed class DragOperate : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float effectdis = 16;

    public ScrollRect? rootScroll { get; set; }
    public int dragdir { get; set; } = -1;
    public bool boperatelock { get; private set; }
    public bool bselflock { get; set; }
    public bool beffect { get; private set; }
    public bool btouching { get; private set; }
    public Vector2 beginPos { get; private set; }
    public Action? starttouch { get; set; }
    public Action? movetouch { get; set; }
    public Action? endtouch { get; set; }

    /// <summary>Blocks pulling from the next drag on.</summary>
    public void SetSelfLock(bool block) => bselflock = block;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (beffect) return;
        if (!GameCommon.blockoperate) beginPos = CUtil.touchPosition;
        boperatelock = GameCommon.blockoperate || bselflock;
        if (EngineObject.IsAlive(rootScroll)) rootScroll.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        bool scroll = EngineObject.IsAlive(rootScroll);
        if (boperatelock)
        {
            if (scroll) rootScroll!.OnDrag(eventData);
            return;
        }
        if (beffect)
        {
            movetouch?.Invoke();
            return;
        }
        var d = CUtil.touchPosition - beginPos;
        Vector3? pulled = dragdir switch
        {
            0 when d.X > -effectdis => new Vector3(MathF.Min(d.X, 0), 0, 0),
            1 when d.X < effectdis => new Vector3(MathF.Max(d.X, 0), 0, 0),
            2 when d.Y < effectdis => new Vector3(0, MathF.Max(d.Y, 0), 0),
            3 when d.Y > -effectdis => new Vector3(0, MathF.Min(d.Y, 0), 0),
            _ => null,
        };
        if (pulled is { } p)
        {
            transform.localPosition = p;
            if (scroll) rootScroll!.OnDrag(eventData);
            return;
        }
        beffect = true;
        transform.localPosition = Vector3.Zero;
        starttouch?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (EngineObject.IsAlive(rootScroll)) rootScroll.OnEndDrag(eventData);
    }

    protected override void Update()
    {
        bool touching = Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Moved or TouchPhase.Stationary;
        if (touching)
        {
            btouching = true;
            return;
        }
        if (!btouching) return;
        btouching = false;
        transform.localPosition = Vector3.Zero;
        if (!beffect) return;
        beffect = false;
        endtouch?.Invoke();
    }

    protected override void OnDestroy()
    {
        TweenEx.ReleaseScript(starttouch);
        TweenEx.ReleaseScript(movetouch);
        TweenEx.ReleaseScript(endtouch);
        starttouch = movetouch = endtouch = null;
    }
}
