using Kestrel.Lua;

// Motion and input: the tween helpers, the UI components, the layout and drag facade, gestures, pagers,
// screen capture and the guide mask, with the engine types their operations take and give.
[assembly: LuaExport(
    typeof(Kestrel.Engine.Sequence),
    typeof(Kestrel.Engine.AnimationCurve),
    typeof(Kestrel.Engine.Animation),
    typeof(Kestrel.Engine.AnimationClip),
    typeof(Kestrel.Engine.RichLabelVui),
    typeof(Kestrel.Engine.TextSpriteAsset),
    typeof(Kestrel.Engine.TextSpriteCharacter),
    typeof(Kestrel.Engine.PolygonCollider2D),
    typeof(Kestrel.Engine.PointerEventData),
    typeof(Kestrel.Engine.TrailRenderer),
    typeof(Kestrel.Engine.ContentSizeFitter),
    typeof(Kestrel.Engine.Texture2D),
    typeof(Kestrel.Rotate),
    typeof(Kestrel.FullScreenCapture))]
