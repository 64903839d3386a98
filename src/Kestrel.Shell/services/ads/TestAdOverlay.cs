/*
 * Open builds the widget tree, adds this component to its root and hands it the caller's three
 * callbacks, then runs Tick once so that the first frame is already correct. From there Update
 * calls Tick, which derives the bar, the label and the reward from the time elapsed since
 * m_Started rather than from a running sum. Clicks on the body go straight to the caller, while
 * the close button runs Close. The reward callback runs before the close callback, and m_Closed
 * ends ticking and click reports.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The test advertisement on screen: it covers the whole window, counts down to its reward, reports
/// clicks on its body, and closes with its close button (earlier than the end it closes without the
/// reward). The countdown runs on real time, so the game's time scale does not stretch it.
/// </summary>
public sealed class TestAdOverlay : Component
{
    /// <summary>
    /// The click step may run many times; the reward step runs at most once, guarded by watched,
    /// and the close step at most once because Close clears it.
    /// </summary>
    Action? m_OnClick, m_OnWatched;
    Action<bool>? m_OnClose;
    float m_Seconds, m_Started;
    Text m_Countdown = null!;
    RectTransform m_Progress = null!;
    float m_ProgressWidth;
    bool m_Closed;

    /// <summary>The clickable body of the advertisement.</summary>
    public Button body { get; private set; } = null!;

    public Button closeButton { get; private set; } = null!;

    /// <summary>Whether the countdown reached its end (the reward was earned).</summary>
    public bool watched { get; private set; }

    /// <summary>What the countdown label shows.</summary>
    public string countdownText => m_Countdown.text;

    /// <summary>
    /// Needs the service layer for its parent transform and panel sprite. With zero or negative
    /// seconds the reward callback runs inside this call, before the caller has the returned
    /// overlay.
    /// </summary>
    internal static TestAdOverlay Open(ServiceLayer layer, float seconds, Action onClick, Action onWatched, Action<bool> onClose)
    {
        var rounded = layer.panelSprite;
        var root = OverlayWidgets.Dimmer(layer.transform, "TestAdvertisement", new Color(0.01f, 0.01f, 0.03f, 0.96f));
        var t = root.transform;

        var bodyImage = OverlayWidgets.Panel(t, "Body", new Vector2(1280, 720), new Vector2(0, -30), new Color(0.30f, 0.10f, 0.52f, 1f), rounded);
        var b = bodyImage.transform;
        // Decoration does not take the pointer, so a click on it reaches the body button behind
        // it.
        OverlayWidgets.Panel(b, "Glow", new Vector2(1180, 360), new Vector2(0, 100), new Color(0.55f, 0.22f, 0.80f, 1f), rounded).raycastTarget = false;
        OverlayWidgets.Label(b, "Tag", new Vector2(600, 40), new Vector2(-300, 320), "TEST ADVERTISEMENT", 24, new Color(1f, 0.85f, 0.4f, 1f), TextAnchor.MiddleLeft, bold: true);
        OverlayWidgets.Label(b, "Headline", new Vector2(1100, 120), new Vector2(0, 170), "Spin the reels at Kestrel Slots!", 64, Color.White, bold: true);
        OverlayWidgets.Label(b, "Line", new Vector2(1100, 80), new Vector2(0, 50), "Three sevens pay the Grand Jackpot. Tap to visit the advertiser.", 32, new Color(0.93f, 0.88f, 1f, 1f));
        var pill = OverlayWidgets.Panel(b, "PlayNow", new Vector2(360, 96), new Vector2(0, -170), new Color(1f, 0.78f, 0.15f, 1f), rounded);
        pill.raycastTarget = false;
        OverlayWidgets.Label(pill.transform, "Label", new Vector2(360, 96), Vector2.Zero, "PLAY NOW", 40, new Color(0.35f, 0.12f, 0.02f, 1f), bold: true);
        OverlayWidgets.Label(b, "Note", new Vector2(1100, 50), new Vector2(0, -265), "Served by the test advertisement network: nothing is charged and nothing leaves this computer.", 22, new Color(0.80f, 0.74f, 0.92f, 1f));

        var track = OverlayWidgets.Panel(b, "ProgressTrack", new Vector2(1180, 12), new Vector2(0, -330), new Color(1, 1, 1, 0.18f), null);
        track.raycastTarget = false;
        var fill = OverlayWidgets.Centered(track.transform, "Fill", new Vector2(0, 12), Vector2.Zero);
        // Anchors and pivot sit on the track's left edge, so a growing width extends the bar to
        // the right only.
        fill.anchorMin = new Vector2(0, 0.5f);
        fill.anchorMax = new Vector2(0, 0.5f);
        fill.pivot = new Vector2(0, 0.5f);
        var fillImage = fill.sceneObject.AddComponent<Image>();
        fillImage.color = new Color(1f, 0.78f, 0.15f, 1f);
        fillImage.raycastTarget = false;

        var overlay = root.sceneObject.AddComponent<TestAdOverlay>();
        overlay.body = bodyImage.sceneObject.AddComponent<Button>();
        overlay.body.targetGraphic = bodyImage;
        overlay.body.transition = Selectable.Transition.None;
        overlay.body.onClick.AddListener(overlay.OnBodyClicked);
        overlay.m_Countdown = OverlayWidgets.Label(t, "Countdown", new Vector2(700, 60), new Vector2(-560, 480), "", 30, Color.White, TextAnchor.MiddleLeft, bold: true);
        overlay.closeButton = OverlayWidgets.Button(t, "Close", new Vector2(88, 88), new Vector2(880, 480), "✕", new Color(0.25f, 0.25f, 0.30f, 0.95f), rounded, overlay.Close);
        overlay.m_Progress = fill;
        // Must equal the width of the track above, or the full bar would not end at the track's
        // edge.
        overlay.m_ProgressWidth = 1180;
        overlay.m_Seconds = MathF.Max(0, seconds);
        overlay.m_Started = Time.realtimeSinceStartup;
        overlay.m_OnClick = onClick;
        overlay.m_OnWatched = onWatched;
        overlay.m_OnClose = onClose;
        // Comes last because Tick uses the label, the bar, the times and possibly the reward
        // callback.
        overlay.Tick();
        return overlay;
    }

    protected override void Update() => Tick();

    void Tick()
    {
        if (m_Closed) return;
        float remaining = m_Seconds - (Time.realtimeSinceStartup - m_Started);
        // With 5 seconds set and 2 elapsed, remaining is 3 and done is 0.4, a bar 472 wide. A zero
        // duration counts as done, which avoids dividing by zero.
        float done = m_Seconds <= 0 ? 1 : Math.Clamp(1 - remaining / m_Seconds, 0f, 1f);
        m_Progress.sizeDelta = new Vector2(m_ProgressWidth * done, m_Progress.sizeDelta.Y);
        if (remaining > 0)
        {
            // Rounded up, so 0.2 seconds left still reads 1 and the label never shows 0 before the
            // reward.
            m_Countdown.text = $"Reward in {MathF.Ceiling(remaining):0} s";
            return;
        }
        m_Countdown.text = "Reward earned: close the ad";
        if (watched) return;
        // Set before the callback, so a step that throws or closes the ad cannot earn the reward
        // again.
        watched = true;
        Invoke(m_OnWatched, "reward");
    }

    void OnBodyClicked()
    {
        if (!m_Closed) Invoke(m_OnClick, "click");
    }

    /// <summary>Closes the advertisement (what its close button does).</summary>
    public void Close()
    {
        if (m_Closed) return;
        // A reward that came due in this very frame is still earned.
        Tick();
        // Set only after Tick, which returns at once when closed and would miss a reward due now.
        m_Closed = true;
        Destroy(sceneObject);
        var onClose = m_OnClose;
        // Cleared before the call: if the reward step itself calls Close, the outer Close resumes
        // here and finds nothing left to report.
        m_OnClose = null;
        try { onClose?.Invoke(watched); }
        catch (Exception e) { Log.Error($"the test advertisement's close step failed: {e}"); }
    }

    /// <summary>
    /// Logs a failing callback instead of letting it escape, so Tick and Close carry on.
    /// </summary>
    static void Invoke(Action? step, string what)
    {
        try { step?.Invoke(); }
        catch (Exception e) { Log.Error($"the test advertisement's {what} step failed: {e}"); }
    }
}
