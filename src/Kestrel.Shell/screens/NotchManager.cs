using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Asks the native side for the display cut-out, keeps what it answers and tells the listeners (every
/// <see cref="NotchHelper"/>) when the data arrives or the device turns over. Until data arrives, and
/// for directions without a cut-out, the amounts are 0.
/// </summary>
public sealed class NotchManager : Component
{
    static NativeBridgeObject? s_bridge;
    readonly List<Action> m_Events = new();

    static NotchManager()
    {
        Kestrel.Engine.FrameLoop.Resetting += () => Instance = null;
    }

    public static NotchManager? Instance { get; private set; }

    /// <summary>The data last received; none until the native side answers.</summary>
    public NotchData? notchData { get; private set; }

    /// <summary>The JSON text it came in.</summary>
    public string notchDataStr { get; private set; } = "";

    /// <summary>The screen orientation last seen.</summary>
    public ScreenOrientation screenOrientation { get; private set; }

    /// <summary>The value the last getter returned.</summary>
    public float notch { get; private set; }

    public bool IsLandscapeLeft => screenOrientation == ScreenOrientation.LandscapeLeft;

    protected override void Awake()
    {
        Instance = this;
        screenOrientation = Screen.orientation;
        CheckNotch();
    }

    protected override void Update()
    {
        var now = Screen.orientation;
        if (now == screenOrientation) return;
        screenOrientation = now;
        CheckNotchEvent();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Asks the native side for the cut-out; it answers through <c>GameManager.CheckNotchCallback</c>.</summary>
    public void CheckNotch()
    {
        Log.Info("NotchManager.CheckNotch");
        try
        {
            s_bridge ??= new NativeBridgeObject(NativeBridgeObject.DeviceBridgeClass);
            s_bridge.Call("CheckNotch");
        }
        catch (Exception e) when (e is ArgumentException or MissingMethodException)
        {
            Log.Error($"NotchManager.CheckNotch: the native side cannot be asked ({e.Message}); the screen is treated as having no cut-out");
        }
    }

    /// <summary>Takes the native side's JSON; malformed text is logged and the previous data kept.</summary>
    public void SetNotchDataJson(string? json)
    {
        Log.Info("NotchManager.SetNotchDataJson:" + json);
        var data = NotchData.Parse(json);
        if (data is null) return;
        notchDataStr = json!;
        notchData = data;
        CheckNotchEvent();
    }

    public void AddEventListener(Action? listener)
    {
        if (listener is not null) m_Events.Add(listener);
    }

    /// <summary>Removes a listener (for a script function: one added with the same function).</summary>
    public void RemoveEventListener(Action? listener)
    {
        if (listener is null) return;
        int i = m_Events.FindIndex(l => LuaDelegateComparer<Action>.Instance.Equals(l, listener));
        if (i >= 0) m_Events.RemoveAt(i);
    }

    /// <summary>Calls the listeners when there is data and at least one listener.</summary>
    public void CheckNotchEvent()
    {
        if (notchData is null || m_Events.Count == 0) return;
        foreach (var listener in m_Events.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"NotchManager: a cut-out listener failed: {e.Message}"); }
        }
    }

    /// <summary>The cut-out amount for a direction given as its number.</summary>
    public float GetNotch(int direction) => GetNotch((NotchDir)direction);

    /// <summary>
    /// The amount an element on that side moves: Left, rightwards by the cut-out now on the left; Right,
    /// leftwards (negative) by the one now on the right; Top and Down, the depth now at the top or the
    /// bottom; Height, the cut-out's height. 0 without data.
    /// </summary>
    public float GetNotch(NotchDir direction)
    {
        var d = notchData;
        bool left = IsLandscapeLeft;
        notch = d is null ? 0 : direction switch
        {
            NotchDir.Left => left ? d.notch_left : d.notch_right,
            NotchDir.Right => 0f - (left ? d.notch_right : d.notch_left),
            NotchDir.Top => left ? d.notch_top : d.notch_down,
            NotchDir.Down => left ? d.notch_down : d.notch_top,
            NotchDir.Height => d.notch_Height,
            _ => 0,
        };
        return notch;
    }

    public float GetNotchLeft() => notch = notchData?.notch_left ?? 0;
    public float GetNotchRight() => notch = notchData?.notch_right ?? 0;
    public float GetNotchTop() => notch = notchData?.notch_top ?? 0;
    public float GetNotchDown() => notch = notchData?.notch_down ?? 0;
    public float GetNotchHeight() => notch = notchData?.notch_Height ?? 0;
    public bool HasNotch() => notchData?.hasNotch ?? false;
    public string GetNotchType() => notchData?.notchType ?? "";
    public string GetNotchStr() => notchDataStr;
}
