using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Where the desktop stand-ins of the platform services show themselves: a screen canvas above every
/// game layer (the test advertisement, the store's confirm dialog, the help window, the share dialog
/// open here, as the platform's own windows would open above the game), scaled from the 1920×1080
/// design. Its component also hosts the stand-ins' timers. Made on first use and kept across scene loads.
/// </summary>
public sealed class ServiceLayer : Component
{
    /// <summary>Above the game's highest UI (20000) and its notices.</summary>
    public const int SortingOrder = 30000;
    public const int DesignWidth = 1920, DesignHeight = 1080;

    static ServiceLayer? s_Instance;

    /// <summary>The layer, made when there is none (or the engine was reset since).</summary>
    public static ServiceLayer Instance
    {
        get
        {
            if (!IsAlive(s_Instance)) s_Instance = Create();
            return s_Instance;
        }
    }

    /// <summary>A rounded white panel for sliced backgrounds and buttons (border 20 on every side).</summary>
    public Sprite panelSprite { get; private set; } = null!;

    static ServiceLayer Create()
    {
        var o = new SceneObject("PlatformServices", typeof(RectTransform)) { layer = RenderLayers.NameToLayer("UI") };
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignWidth, DesignHeight);
        scaler.matchWidthOrHeight = 0.5f;
        o.AddComponent<UIRaycaster>();
        // The stand-ins' windows take clicks even in a scene that has no event system of its own.
        if (EventSystem.current is null)
        {
            var events = new SceneObject("EventSystem");
            events.transform.SetParent(o.transform, false);
            events.AddComponent<EventSystem>();
        }
        KeepAcrossSceneLoads(o);
        var layer = o.AddComponent<ServiceLayer>();
        layer.panelSprite = OverlayArt.RoundedPanel();
        return layer;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time (0: next frame).</summary>
    public Routine After(float seconds, Action action) => StartRoutine(Delay(seconds, action));

    static IEnumerator<object?> Delay(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        try { action(); }
        catch (Exception e) { Log.Error($"a platform service's timed step failed: {e}"); }
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> of real time until the layer goes.</summary>
    public Routine Every(float seconds, Action action) => StartRoutine(Repeat(seconds, action));

    static IEnumerator<object?> Repeat(float seconds, Action action)
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(seconds);
            try { action(); }
            catch (Exception e) { Log.Error($"a platform service's repeated step failed: {e}"); }
        }
    }
}
