using Kestrel.Lua;

// Motion and input: the tween helpers, the UI components, the layout and drag facade, gestures, pagers,
// screen capture and the guide mask, with the engine types their operations take and give.
[assembly: LuaExport(
    typeof(Kestrel.UIUtils),
    typeof(Kestrel.Engine.Sequence),
    typeof(Kestrel.Engine.AnimationCurve))]
