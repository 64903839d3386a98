using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// The per-frame driver: forwards the engine's per-frame, late per-frame and fixed-step calls to the
/// scripts' beats, and releases references dropped by managed code. A script error is logged with its
/// traceback and the next frame runs as usual.
/// </summary>
public sealed class LuaLooper : Component
{
    LuaState? _state;

    /// <summary>The VM it drives; the driver does nothing until it has one that has been started.</summary>
    public LuaState? luaState
    {
        get => _state;
        set => _state = value;
    }

    protected override void Update()
    {
        var s = _state;
        if (s == null || s.IsDisposed) return;
        s.ReleaseDroppedReferences();
        Fire(s.BeatUpdate, "Update", Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        var s = _state;
        if (s == null || s.IsDisposed) return;
        Fire(s.BeatLateUpdate, "LateUpdate");
    }

    protected override void FixedUpdate()
    {
        var s = _state;
        if (s == null || s.IsDisposed) return;
        Fire(s.BeatFixedUpdate, "FixedUpdate", Time.fixedDeltaTime);
    }

    static void Fire(LuaFunction? beat, string what, params object?[] args)
    {
        if (beat == null) return;
        try { beat.Call(args); }
        catch (LuaException e) { Log.Error("[LuaLooper] " + what + " failed: " + e.Message); }
    }

    protected override void OnDestroy() => _state = null;
}
