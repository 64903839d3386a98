using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// Windowed runs with a simulated cut-out (--notch): draws the cut-out over everything, in black, on
/// the edge it is on as the device is held, so one can see what the game keeps clear of it; F8 turns the
/// simulated device over (landscape-left ↔ landscape-right), which moves the cut-out to the other side.
/// </summary>
public sealed class CutoutOverlay : Component
{
    public const KeyCode FlipKey = KeyCode.F8;
    const int Sorting = 32000;
    // A phone's cut-out is shorter than its edge: the part of the edge it takes, centred.
    const float EdgeShare = 0.42f;

    readonly RectTransform?[] m_Sides = new RectTransform?[4];
    (int w, int h, ScreenOrientation o) m_Shown;

    public static CutoutOverlay Create()
    {
        var o = new SceneObject("Cut-out overlay", typeof(RectTransform));
        EngineObject.KeepAcrossSceneLoads(o);
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = Sorting;
        return o.AddComponent<CutoutOverlay>();
    }

    protected override void Awake()
    {
        string[] names = { "Left", "Right", "Top", "Bottom" };
        for (int i = 0; i < 4; i++)
        {
            var part = new SceneObject("Cut-out " + names[i], typeof(RectTransform));
            var rt = (RectTransform)part.transform;
            rt.SetParent(transform, false);
            var img = part.AddComponent<Image>();
            img.color = Color.Black;
            img.raycastTarget = false;
            m_Sides[i] = rt;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(FlipKey))
        {
            var next = Screen.orientation == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight;
            Screen.orientation = next;
            Log.Info($"simulated device turned to {next}: the cut-out is now on the {(next == ScreenOrientation.LandscapeLeft ? "left" : "right")} (F8 turns it back)");
        }
    }

    protected override void LateUpdate()
    {
        var now = (Screen.width, Screen.height, Screen.orientation);
        if (now == m_Shown) return;
        m_Shown = now;
        var (l, r, t, b) = DisplayCutout.OnScreen(Screen.orientation);
        float w = Screen.width, h = Screen.height;
        Place(m_Sides[0], l, new Vector2(0, 0.5f), new Vector2(l, h * EdgeShare));
        Place(m_Sides[1], r, new Vector2(1, 0.5f), new Vector2(r, h * EdgeShare));
        Place(m_Sides[2], t, new Vector2(0.5f, 1), new Vector2(w * EdgeShare, t));
        Place(m_Sides[3], b, new Vector2(0.5f, 0), new Vector2(w * EdgeShare, b));
    }

    static void Place(RectTransform? rt, float depth, Vector2 edge, Vector2 size)
    {
        if (rt is null) return;
        rt.sceneObject.SetActive(depth > 0);
        rt.anchorMin = rt.anchorMax = rt.pivot = edge;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
    }
}
