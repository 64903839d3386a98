using Kestrel.Lua;

// The export list: every class scripts reach by name, one attribute per part of the shell. The
// generator binds each type with its own members (a type missing here still works through the
// reflective path, at the cost of reflection on every call), docs/lua-api.md is made from it, and a
// public member scripts cannot reach is a build warning. Add a new type to its part's list; a new part
// gets its own attribute with a comment header.

// ---- Engine: scene objects, components, time and the application ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.EngineObject),
    typeof(Kestrel.Engine.SceneObject),
    typeof(Kestrel.Engine.Component),
    typeof(Kestrel.Engine.Transform),
    typeof(Kestrel.Engine.Templates),
    typeof(Kestrel.Engine.SceneTemplate),
    typeof(Kestrel.Engine.Time),
    typeof(Kestrel.Engine.Application),
    typeof(Kestrel.Engine.RuntimePlatform),
    typeof(Kestrel.Engine.StoredPreferences),
    typeof(Kestrel.Engine.SceneManager),
    typeof(Kestrel.Engine.YieldInstruction),
    typeof(Kestrel.Engine.AsyncOperation),
    typeof(Kestrel.Engine.Routine),
    typeof(Kestrel.Engine.WaitForSeconds),
    typeof(Kestrel.Engine.WaitForSecondsRealtime),
    typeof(Kestrel.Engine.WaitForEndOfFrame),
    Group = "Engine: scene objects, components, time")]

// Engine members scripts reach another way.
[assembly: LuaIgnore(typeof(Kestrel.Engine.SceneObject), nameof(Kestrel.Engine.SceneObject.TryGetComponent),
    "scripts call GetComponent(type), which answers nil when there is none")]

// ---- Engine: screen, input, cameras and physics ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.Screen),
    typeof(Kestrel.Engine.ScreenOrientation),
    typeof(Kestrel.Engine.SleepTimeout),
    typeof(Kestrel.Engine.DisplayCutout),
    typeof(Kestrel.Engine.Handheld),
    typeof(Kestrel.Engine.Input),
    typeof(Kestrel.Engine.Touch),
    typeof(Kestrel.Engine.TouchPhase),
    typeof(Kestrel.Engine.KeyCode),
    typeof(Kestrel.Engine.Camera),
    typeof(Kestrel.Engine.CameraClearFlags),
    typeof(Kestrel.Engine.RenderTexture),
    typeof(Kestrel.Engine.Renderer),
    typeof(Kestrel.Engine.Physics),
    typeof(Kestrel.Engine.Ray),
    typeof(Kestrel.Engine.RaycastHit),
    typeof(Kestrel.Engine.BoxCollider),
    typeof(Kestrel.Engine.PolygonCollider2D),
    Group = "Engine: screen, input, cameras, physics")]

// ---- Engine: the UI system ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.RectTransform),
    typeof(Kestrel.Engine.RectTransform.Axis),
    typeof(Kestrel.Engine.RectTransform.Edge),
    typeof(Kestrel.Engine.RectTransformUtility),
    typeof(Kestrel.Engine.Canvas),
    typeof(Kestrel.Engine.RenderMode),
    typeof(Kestrel.Engine.CanvasScaler),
    typeof(Kestrel.Engine.CanvasScaler.ScaleMode),
    typeof(Kestrel.Engine.CanvasScaler.ScreenMatchMode),
    typeof(Kestrel.Engine.CanvasGroup),
    typeof(Kestrel.Engine.Graphic),
    typeof(Kestrel.Engine.Image),
    typeof(Kestrel.Engine.Image.Type),
    typeof(Kestrel.Engine.Image.FillMethod),
    typeof(Kestrel.Engine.RawImage),
    typeof(Kestrel.Engine.Text),
    typeof(Kestrel.Engine.TextAnchor),
    typeof(Kestrel.Engine.HorizontalWrapMode),
    typeof(Kestrel.Engine.VerticalWrapMode),
    typeof(Kestrel.Engine.FontStyle),
    typeof(Kestrel.Engine.Selectable),
    typeof(Kestrel.Engine.Selectable.Transition),
    typeof(Kestrel.Engine.Button),
    typeof(Kestrel.Engine.Toggle),
    typeof(Kestrel.Engine.ToggleGroup),
    typeof(Kestrel.Engine.Slider),
    typeof(Kestrel.Engine.Slider.Direction),
    typeof(Kestrel.Engine.InputField),
    typeof(Kestrel.Engine.InputField.ContentType),
    typeof(Kestrel.Engine.InputField.LineType),
    typeof(Kestrel.Engine.ScrollRect),
    typeof(Kestrel.Engine.ScrollRect.MovementType),
    typeof(Kestrel.Engine.Mask),
    typeof(Kestrel.Engine.RectMask),
    typeof(Kestrel.Engine.LayoutController),
    typeof(Kestrel.Engine.LayoutGroup),
    typeof(Kestrel.Engine.HorizontalOrVerticalLayoutGroup),
    typeof(Kestrel.Engine.HorizontalLayoutGroup),
    typeof(Kestrel.Engine.VerticalLayoutGroup),
    typeof(Kestrel.Engine.GridLayoutGroup),
    typeof(Kestrel.Engine.GridLayoutGroup.Corner),
    typeof(Kestrel.Engine.GridLayoutGroup.Axis),
    typeof(Kestrel.Engine.GridLayoutGroup.Constraint),
    typeof(Kestrel.Engine.LayoutElement),
    typeof(Kestrel.Engine.ContentSizeFitter),
    typeof(Kestrel.Engine.ContentSizeFitter.FitMode),
    typeof(Kestrel.Engine.LayoutRebuilder),
    typeof(Kestrel.Engine.RectOffset),
    typeof(Kestrel.Engine.EventSystem),
    typeof(Kestrel.Engine.UIRaycaster),
    typeof(Kestrel.Engine.BaseEventData),
    typeof(Kestrel.Engine.PointerEventData),
    typeof(Kestrel.Engine.PointerEventData.InputButton),
    typeof(Kestrel.Engine.RaycastResult),
    typeof(Kestrel.Engine.UIEvent),
    typeof(Kestrel.Engine.RichLabelVui),
    typeof(Kestrel.Engine.TextSpriteAsset),
    typeof(Kestrel.Engine.TextSpriteCharacter),
    Group = "Engine: UI")]

// ---- Engine: assets, bundles and sound ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.Sprite),
    typeof(Kestrel.Engine.SpriteAtlas),
    typeof(Kestrel.Engine.Texture2D),
    typeof(Kestrel.Engine.Material),
    typeof(Kestrel.Engine.Shader),
    typeof(Kestrel.Engine.Font),
    typeof(Kestrel.Engine.TextAsset),
    typeof(Kestrel.Engine.AudioClip),
    typeof(Kestrel.Engine.AudioSource),
    typeof(Kestrel.Engine.AssetBundle),
    typeof(Kestrel.Engine.AssetBundleRequest),
    typeof(Kestrel.Engine.AssetBundleCreateRequest),
    typeof(Kestrel.Engine.Resources),
    Group = "Engine: assets, bundles, sound")]

// ---- Engine: tweens and sequences ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.Tween),
    typeof(Kestrel.Engine.Sequence),
    typeof(Kestrel.Engine.Tweens),
    typeof(Kestrel.Engine.Ease),
    typeof(Kestrel.Engine.LoopType),
    typeof(Kestrel.Engine.RotateMode),
    typeof(Kestrel.Engine.PathType),
    typeof(Kestrel.Engine.TransformTweens),
    typeof(Kestrel.Engine.UITweens),
    typeof(Kestrel.Engine.MaterialTweens),
    typeof(Kestrel.Engine.CameraTweens),
    typeof(Kestrel.Engine.TweenAnimation),
    typeof(Kestrel.Engine.Animation),
    typeof(Kestrel.Engine.AnimationClip),
    typeof(Kestrel.Engine.TrailRenderer),
    typeof(Kestrel.Engine.AnimationCurve),
    typeof(Kestrel.Engine.Keyframe),
    Group = "Engine: tweens")]

// ---- Engine: web requests ----
[assembly: LuaExport(
    typeof(Kestrel.Engine.WebRequest),
    typeof(Kestrel.Engine.WebRequestResult),
    typeof(Kestrel.Engine.WebRequestAsyncOperation),
    typeof(Kestrel.Engine.WebForm),
    typeof(Kestrel.Engine.MultipartFormSection),
    Group = "Engine: web requests")]

// ---- Application shell: the registry, constants and managers of the start-up ----
[assembly: LuaExport(
    typeof(Kestrel.AppFacade),
    typeof(Kestrel.AppConst),
    typeof(Kestrel.LuaConst),
    typeof(Kestrel.GameCommon),
    typeof(Kestrel.ManagerName),
    typeof(Kestrel.NotiConst),
    typeof(Kestrel.Protocal),
    typeof(Kestrel.LuaHelper),
    typeof(Kestrel.Base),
    typeof(Kestrel.Manager),
    typeof(Kestrel.View),
    typeof(Kestrel.Message),
    typeof(Kestrel.GameManager),
    typeof(Kestrel.SoundManager),
    typeof(Kestrel.TimerManager),
    typeof(Kestrel.RoutineManager),
    typeof(Kestrel.ObjectPoolManager),
    Group = "Application shell")]

// ---- Hot update: module configuration, the update manager and the loading screens ----
[assembly: LuaExport(
    typeof(Kestrel.UpdateManager),
    typeof(Kestrel.UpdateModuleData),
    typeof(Kestrel.UpdateModuleDataList),
    typeof(Kestrel.ModuleConfigManager),
    typeof(Kestrel.ModuleConfig),
    typeof(Kestrel.ModuleGameConfig),
    typeof(Kestrel.LocalModuleConfig),
    typeof(Kestrel.ModuleMD5File),
    typeof(Kestrel.ModuleMD5Data),
    typeof(Kestrel.ModuleDependency),
    typeof(Kestrel.UpdateModeType),
    typeof(Kestrel.GameModulesUpdateManager),
    typeof(Kestrel.Loading),
    typeof(Kestrel.LoadingTips),
    typeof(Kestrel.Alert),
    Group = "Hot update")]

// ---- Resource loading: the bundle registry and typed loaders ----
[assembly: LuaExport(
    typeof(Kestrel.ResourceManager),
    typeof(Kestrel.AssetBundleInfo),
    typeof(Kestrel.LoadState),
    typeof(Kestrel.AtlasLoader),
    typeof(Kestrel.LoadSpritesHelper),
    Group = "Resource loading")]

// ---- Script host: the VM, the call bridge and utilities, script behaviours and timers ----
[assembly: LuaExport(
    typeof(Kestrel.LuaManager),
    typeof(Kestrel.Util),
    typeof(Kestrel.BaseLuaRoutine),
    typeof(Kestrel.LuaBehaviour),
    typeof(Kestrel.LuaItemBehaviour),
    typeof(Kestrel.Lua3DBehavior),
    typeof(Kestrel.LuaAnimatorEventBehavior),
    typeof(LuaUpdateHelper),
    typeof(Kestrel.TimerMgr),
    Group = "Script host")]

// ---- Network transfers: transfers scripts create and queue, data requests, script downloads and
// remote pictures, and the game server connection through the network manager with its messages ----
[assembly: LuaExport(
    typeof(Kestrel.WebRequestTask),
    typeof(Kestrel.WebRequestManager),
    typeof(Kestrel.DownLoadType),
    typeof(Kestrel.DownLoadState),
    typeof(Kestrel.WebRequestDataTask),
    typeof(Kestrel.DataRequestQueue),
    typeof(Kestrel.SubGameDownloadState),
    typeof(Kestrel.NetworkLoadImageManager),
    typeof(Kestrel.ThreadManager),
    typeof(Kestrel.DownloadTask),
    typeof(Kestrel.DownloadProgress),
    typeof(Kestrel.NotiData),
    typeof(Kestrel.NetworkManager),
    typeof(Kestrel.ByteBuffer),
    Group = "Network transfers")]

// ---- Screens: panels, layers, the window manager, screen and notch adaptation, render order ----
[assembly: LuaExport(
    typeof(Kestrel.PanelManager),
    typeof(Kestrel.LayerManager),
    typeof(Kestrel.WindowManager),
    typeof(Kestrel.UIWindowHelper),
    typeof(Kestrel.ScreenAdaptation),
    typeof(Kestrel.IgnoreAdaptation),
    typeof(Kestrel.UIBgAdaption),
    typeof(Kestrel.UIBackgroundImageHelper),
    typeof(Kestrel.NotchManager),
    typeof(Kestrel.NotchHelper),
    typeof(Kestrel.NotchData),
    typeof(Kestrel.NotchDir),
    typeof(Kestrel.NotchType),
    typeof(Kestrel.TemplateUIOrderHelper),
    typeof(Kestrel.UIRendererOrderHelper),
    typeof(Kestrel.UIDepth),
    typeof(Kestrel.CameraView),
    Group = "Screens and panels")]

// ---- UI toolkit: the UI facade scripts call on scene objects, tween helpers, UI components, gestures and capture ----
[assembly: LuaExport(
    typeof(Kestrel.UIUtils),
    typeof(Kestrel.ExtraUtil),
    typeof(Kestrel.GameDebugger),
    typeof(Kestrel.PackedColor),
    typeof(Kestrel.Rotate),
    typeof(Kestrel.FullScreenCapture),
    Group = "UI toolkit")]

// ---- Platform services: the bridges scripts call, and the desktop stand-ins behind them (so that
// scenario scripts can steer them) ----
[assembly: LuaExport(
    typeof(Kestrel.MaxSdkManager),
    typeof(Kestrel.AdTimingManager),
    typeof(Kestrel.AdErrorCode),
    typeof(Kestrel.TestAdNetwork),
    typeof(Kestrel.TestAdOverlay),
    typeof(Kestrel.PushNotificationManager),
    typeof(Kestrel.AppsFlyerManager),
    typeof(Kestrel.DependencyStatus),
    typeof(Kestrel.LocalPushInbox),
    typeof(Kestrel.AIHelpManager),
    typeof(Kestrel.HelpWindow),
    typeof(Kestrel.CustomerServiceHelper),
    typeof(Kestrel.ShareManager),
    typeof(Kestrel.ShareDialog),
    typeof(Kestrel.ShareResult),
    typeof(Kestrel.AppleLoginManager),
    typeof(Kestrel.AppleUser),
    typeof(Kestrel.UserDetectionStatus),
    typeof(Kestrel.CredentialState),
    typeof(Kestrel.IAPManager),
    typeof(Kestrel.TestStore),
    typeof(Kestrel.TestStoreDialog),
    typeof(Kestrel.StoreReceiptKind),
    typeof(Kestrel.InitializationFailureReason),
    typeof(Kestrel.PlatformServices),
    Group = "Platform services")]

// ---- Utilities: device facts, the settings store, file operations inside the data folder ----
[assembly: LuaExport(
    typeof(CUtil),
    typeof(Kestrel.PlatUtil),
    typeof(Kestrel.DataUtil),
    typeof(Kestrel.FileUtil),
    typeof(Kestrel.FileStreamUtil),
    Group = "Utilities")]

// ---- Effects: light sweeps, ripples and tints, mesh images, particles and skeletal
// animation, with the engine types their operations take and give ----
[assembly: LuaExport(
    typeof(Kestrel.ImageFlashEffect),
    typeof(Kestrel.ImageFlashEffect_new),
    typeof(Kestrel.ImageFlashType),
    typeof(Kestrel.LiuGuangCS),
    typeof(Kestrel.ImageEffect),
    typeof(Kestrel.WaterWaveEffect),
    typeof(Kestrel.WaveHelper),
    typeof(Kestrel.GrayCS),
    typeof(Kestrel.LightCircleEffect),
    typeof(Kestrel.MeshImage),
    typeof(Kestrel.CircleImage),
    typeof(Kestrel.ParticleSystemHelper),
    typeof(Kestrel.SkeletalGraphicHelper),
    typeof(Kestrel.SetEffectLoopTime),
    typeof(Kestrel.TrailRenderController),
    typeof(Kestrel.AnimationCurveHelper),
    typeof(Kestrel.Engine.ParticleSystem),
    Group = "Effects")]
[assembly: LuaIgnore(typeof(Kestrel.Engine.ParticleSystem), nameof(Kestrel.Engine.ParticleSystem.particles),
    "the live particles are read by the renderer; scripts steer the system through its operations")]

// ---- Widgets: reels, scratch cards, frame animations, the table view, text effects and the chat ----
[assembly: LuaExport(
    typeof(Kestrel.GameSpinReel),
    typeof(Kestrel.GameSpinCell),
    typeof(Kestrel.SpinStateType),
    typeof(Kestrel.ImageAnimation),
    typeof(Kestrel.UISpriteAnimation),
    typeof(Kestrel.UITableView),
    typeof(Kestrel.UITableView.Direction),
    typeof(Kestrel.UITableItem),
    typeof(Kestrel.ScratchMask),
    typeof(Kestrel.Engine.Vector2Int),
    typeof(Kestrel.EffectStyle),
    typeof(Kestrel.TextEffect),
    typeof(Kestrel.TextSpacing),
    typeof(Kestrel.TextRoll),
    typeof(Kestrel.TextRoll.RollModel),
    typeof(Kestrel.TextRoll.Alignment),
    typeof(Kestrel.NonBreakingSpaceText),
    typeof(Kestrel.TextVirtical),
    typeof(Kestrel.ChatManager),
    typeof(Kestrel.ChatText),
    typeof(Kestrel.ChatImage),
    Group = "Widgets")]
