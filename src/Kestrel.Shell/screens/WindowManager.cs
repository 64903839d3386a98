using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Knows the fixed objects of the UI scene, places the update window at start, reports a small
/// per-frame touch state to the scripts, restarts the game and adapts the canvas scalers' match mode.
/// </summary>
public sealed class WindowManager : ComponentSingleton<WindowManager>
{
    public string rootName = "UiRoot";
    public SceneObject? m_UiRoot, m_MusicAudio, m_SoundAudio, m_BgCamera, m_UiCamera, m_LowUi, m_RetainLayer, m_BgLayer, m_HighUI;
    public SceneObject? m_Layer0, m_Layer1, m_Layer2, m_Layer3, m_Layer4, m_Layer5, m_Layer6;
    public SceneObject? m_LoadLayer, m_NoticeLayer, m_TipsLayer, m_MaskLayer, m_World, m_GameManager, m_UpdateUi, m_HideLayer;
    public SceneObject?[] m_Layers = Array.Empty<SceneObject?>();

    /// <summary>Called every frame with the frame time in milliseconds and the touch state.</summary>
    public static Action<int, int>? UpdateEvent;

    public int _lastState;
    public int _curState;

    static WindowManager()
    {
        GameSession.OnEnd(() => UpdateEvent = null);
    }

    protected override void Start() => LoadLaunchUpdatePanel();

    /// <summary>Places the update window: the downloaded one when the hall module has it, else the built-in one.</summary>
    public void LoadLaunchUpdatePanel()
    {
        var path = Util.DataPath + "hall/launchupdate" + AppConst.ExtName;
        Log.Info("更新界面ab路径:" + path);
        var parent = m_UpdateUi?.transform;
        if (File.Exists(path))
        {
            // At start the resource manager is not registered yet: the window is placed before the
            // managers exist, so the bundle is then opened on its own and closed again at once.
            var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            var placed = res is not null ? res.LoadSyncTemplate("hall/launchupdate", "GlobalGenerator", parent) : PlaceFromFile(path, parent);
            if (placed is not null) return;
            Log.Warning("the downloaded update window could not be loaded; using the built-in one");
        }
        var template = Resources.Load<SceneTemplate>("GlobalGenerator");
        if (template is null)
        {
            Log.Error("the update window \"GlobalGenerator\" is not in the built-in resources; rebuild the content (scripts/build-content.sh)");
            return;
        }
        var go = template.Instantiate(parent, false);
        if (go is not null) go.name = "GlobalGenerator";
    }

    static SceneObject? PlaceFromFile(string path, Transform? parent)
    {
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return null;
        try
        {
            var go = bundle.LoadAsset<SceneTemplate>("GlobalGenerator")?.Instantiate(parent, false);
            if (go is null) return null;
            go.name = "GlobalGenerator";
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = System.Numerics.Vector3.One;
            go.SetActive(true);
            return go;
        }
        finally { bundle.Unload(false); }
    }

    /// <summary>
    /// Restarts the game: destroys the game manager and this object, then at the end of the frame ends the
    /// game session (everything else of it goes too, its state is cleared) and loads the first scene,
    /// whose start-up runs again. The two arguments are not used.
    /// </summary>
    public void ReStartGame(bool autoLogin, int type)
    {
        Log.Info("ReStartGame: the game restarts from the start scene");
        StartRoutine(Restart());
    }

    IEnumerator Restart()
    {
        if (m_GameManager is not null)
        {
            Destroy(m_GameManager);
            Destroy(sceneObject);
        }
        yield return new WaitForEndOfFrame();
        GameSession.Restart();
    }

    /// <summary>Match height on screens at least as wide as the design, else match width.</summary>
    public void SetAutoAdaptive()
    {
        float match = CUtil.aspectRatio >= CUtil.aspectRatioDesign ? 1f : 0f;
        foreach (var holder in new[] { m_LowUi, m_HighUI })
        {
            var scaler = holder?.GetComponent<CanvasScaler>();
            if (scaler is not null) scaler.matchWidthOrHeight = match;
        }
    }

    /// <summary>1 up to 1080 pixels of screen height; above that height / 1080 rounded up to the hundredth.</summary>
    public float GetScaleMultiple()
    {
        if (Screen.height <= 1080) return 1f;
        return float.Ceiling(Screen.height / 1080f * 100f - 1e-4f) / 100f;
    }

    public override void Tick()
    {
        _curState = 0;
        if (_lastState != 0)
        {
            if (Input.touchCount == 0)
            {
                _curState = _lastState + 2;
                _lastState = 0;
            }
            else
            {
                var phase = Input.GetTouch(0).phase;
                if (phase is TouchPhase.Moved or TouchPhase.Stationary) _curState = _lastState + 1;
                else
                {
                    _curState = _lastState + 2;
                    _lastState = 0;
                }
            }
        }
        else if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            bool onUI = EventSystem.current is { } es && es.RaycastAll(CUtil.touchPosition).Count > 0;
            _lastState = _curState = onUI ? 11 : 1;
        }
        UpdateEvent?.Invoke((int)(Time.deltaTime * 1000f), _curState);
    }
}
