using System.Collections;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// On the UI canvas: picks the design resolution from the screen's aspect ratio (1920 up to 17.25:9,
/// 2020 up to 17.75:9, 2060 beyond; always 1080 high), gives it to the canvas scaler, and on long screens
/// insets the chosen panels by 50 units on the left and right, while <see cref="IgnoreAdaptation"/>
/// children stretch back over the full canvas. Checked before the first frame, whenever the window is
/// resized, and 0.1 s (real time) after the application pauses, resumes, or gains or loses the focus.
/// </summary>
public sealed class ScreenAdaptation : Component
{
    public const int adaptdis1 = 50;
    public const int adaptdis2 = 70;

    /// <summary>Offsets an <see cref="IgnoreAdaptation"/> child takes to span the full canvas again.</summary>
    public static Vector2 childOffsetMin = Vector2.Zero;
    public static Vector2 childOffsetMax = Vector2.One;

    static ScreenAdaptation()
    {
        Kestrel.Engine.FrameLoop.Resetting += () => { childOffsetMin = Vector2.Zero; childOffsetMax = Vector2.One; };
    }

    /// <summary>The panels to inset on long screens (set in the scene).</summary>
    public RectTransform?[] vScalePanel { get; set; } = Array.Empty<RectTransform?>();

    /// <summary>The design rectangle last applied; (0, 0, 0, 0) until the first check.</summary>
    public Rect lastRect { get; set; }

    /// <summary>Whether a design has been applied since this component was made.</summary>
    internal bool applied => lastRect.width > 0;

    /// <summary>(0, 0, design width, 1080) for the screen's shape; also written to <see cref="CUtil"/>'s design size.</summary>
    public Rect GetDesignRatio()
    {
        float w = Screen.width, h = Screen.height;
        float r = float.Max(w, h) <= 0 ? 1 : float.Min(w, h) / float.Max(w, h);
        int designWidth = r < 0.507f ? 2060 : r < 0.5217f ? 2020 : 1920;
        const int designHeight = 1080;
        CUtil.designWidth = designWidth;
        CUtil.designHeight = designHeight;
        return new Rect(0, 0, designWidth, designHeight);
    }

    /// <summary>Sets the scaler's reference resolution, insets the panels and resets the children that ignore the inset.</summary>
    public void ApplyDesignRatio(Rect rect)
    {
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.referenceResolution = new Vector2(rect.width, rect.height);
        float insetX = rect.width > 1920 ? adaptdis1 : 0;
        float insetY = rect.height > 1080 ? adaptdis1 : 0;
        childOffsetMin = new Vector2(-insetX, -insetY);
        childOffsetMax = new Vector2(insetX, insetY);
        foreach (var panel in vScalePanel)
        {
            if (!IsAlive(panel)) continue;
            panel.offsetMin = new Vector2(insetX, insetY);
            panel.offsetMax = new Vector2(-insetX, -insetY);
        }
        foreach (var child in sceneObject.GetComponentsInChildren<IgnoreAdaptation>())
            if (child.isActiveAndEnabled) child.ResetCanvas();
    }

    /// <summary>Applies the design for the screen's shape when it differs from the one applied last.</summary>
    public void CheckDesignRatio()
    {
        var rect = GetDesignRatio();
        if (rect == lastRect) return;
        lastRect = rect;
        ApplyDesignRatio(rect);
    }

    protected override void OnEnable() => Screen.Resized += CheckDesignRatio;

    protected override void OnDisable() => Screen.Resized -= CheckDesignRatio;

    protected override void Start() => CheckDesignRatio();

    protected override void OnApplicationPause(bool paused) => CheckSoon();

    protected override void OnApplicationFocus(bool focused) => CheckSoon();

    void CheckSoon()
    {
        if (isActiveAndEnabled) StartRoutine(CheckAfterDelay());
    }

    IEnumerator CheckAfterDelay()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        CheckDesignRatio();
    }
}
