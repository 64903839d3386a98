using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The start scene: the UI root with its cameras, audio holders, canvases and layers (held by the
/// window manager), the cut-out manager, the canvases' fit to the screen's shape, the UI root "UINode"
/// for panels, the 3-D root, the entry component <see cref="Main"/> and the "GameManager" object.
/// </summary>
public static class StartScene
{
    public const int LowUISorting = 0;
    public const int HighUISorting = 20000;

    public static void Build()
    {
        var root = new SceneObject("UiRoot");
        var wm = root.AddComponent<WindowManager>();
        wm.rootName = "UiRoot";
        // Asks the native side for the cut-out before anything else, as on a phone.
        root.AddComponent<NotchManager>();

        wm.m_BgCamera = Child(root, "BgCamera");
        var bg = wm.m_BgCamera.AddComponent<Camera>();
        bg.depth = -1;
        bg.clearFlags = CameraClearFlags.SolidColor;
        bg.backgroundColor = new Color(0.05f, 0.03f, 0.10f, 1f);
        wm.m_UiCamera = Child(root, "UiCamera");
        wm.m_UiCamera.tag = "MainCamera";
        var ui = wm.m_UiCamera.AddComponent<Camera>();
        ui.orthographic = true;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.transform.position = new Vector3(0, 0, -10);
        wm.m_MusicAudio = Child(root, "MusicAudio");
        wm.m_SoundAudio = Child(root, "SoundAudio");
        Child(root, "EventSystem").AddComponent<EventSystem>();

        wm.m_LowUi = CanvasObject(root, "LowUi", LowUISorting);
        var uiNode = Stretched(wm.m_LowUi, "UINode");
        uiNode.tag = "UINode";
        wm.m_BgLayer = Stretched(wm.m_LowUi, "BgLayer");
        wm.m_BgLayer.transform.SetAsFirstSibling();

        wm.m_HighUI = CanvasObject(root, "HighUI", HighUISorting);
        wm.m_UpdateUi = Stretched(wm.m_HighUI, "UpdateUi");
        wm.m_LoadLayer = Stretched(wm.m_HighUI, "LoadLayer");
        wm.m_TipsLayer = Stretched(wm.m_HighUI, "TipsLayer");
        wm.m_NoticeLayer = Stretched(wm.m_HighUI, "NoticeLayer");
        wm.m_MaskLayer = Stretched(wm.m_HighUI, "MaskLayer");
        wm.m_HideLayer = Stretched(wm.m_HighUI, "HideLayer");
        wm.m_HideLayer.SetActive(false);
        wm.m_Layers = new[] { uiNode, wm.m_UpdateUi, wm.m_LoadLayer, wm.m_TipsLayer, wm.m_NoticeLayer, wm.m_MaskLayer };

        wm.m_World = new SceneObject("World") { tag = "3DNode" };
        EngineObject.KeepAcrossSceneLoads(wm.m_World);

        new SceneObject("Main").AddComponent<Main>();
        wm.m_GameManager = new SceneObject(ManagerName.Game);
        EngineObject.KeepAcrossSceneLoads(root);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    /// <summary>A screen-space canvas scaled from the 1920×1080 design, with a UI raycaster.</summary>
    static SceneObject CanvasObject(SceneObject parent, string name, int sorting)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent.transform, false);
        o.layer = RenderLayers.NameToLayer("UI");
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sorting;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(GameCommon.initDesignWidth, GameCommon.initDesignHeight);
        scaler.matchWidthOrHeight = 1f;
        o.AddComponent<UIRaycaster>();
        o.AddComponent<ScreenAdaptation>();
        return o;
    }

    /// <summary>A rect stretched over its parent.</summary>
    static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.layer = RenderLayers.NameToLayer("UI");
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return o;
    }
}
