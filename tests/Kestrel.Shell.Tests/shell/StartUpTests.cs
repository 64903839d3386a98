/*
 * Exercises the shell's start-up and its managers in a simulated scene that moves on with Frame(),
 * then reads the outcome from the log texts and from Bridge.Calls, which records what reaches the
 * scripts. A test either builds the whole start scene or adds single managers through
 * AppFacade.Instance. In both cases a scene object named ManagerName.Game comes first, because
 * managers added through the facade become components of it. Probe and Single are small subclasses
 * that let a test look inside the manager accessors and the singleton base class.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class StartUpTests : ShellTest
{
    string[] Logged => Logs.Texts;

    /// <summary>
    /// The ManagerName.Game object starts empty and receives the managers while start-up runs, so
    /// callers need a Frame() before they look for results.
    /// </summary>
    static void BuildStartScene()
    {
        new SceneObject("Main").AddComponent<Main>();
        new SceneObject(ManagerName.Game);
    }

    [Fact]
    public void Main_starts_the_facade_which_registers_the_managers_once_in_order()
    {
        BuildStartScene();
        Frame();
        Assert.Equal(45, Application.targetFrameRate);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal("*****************程序开始运行*********************", Logged.First(l => l.Contains("程序开始运行")));
        Assert.NotNull(SceneObject.Find("Main")!.GetComponent<ScreenClick>());

        // Split at spaces, a log line gives "manager", "registered:" and the name, hence index 2.
        // Comparing the names as a sequence with StartUpCommand.Managers catches a missing,
        // doubled or reordered registration.
        var registered = Logged.Where(l => l.StartsWith("manager registered: ")).Select(l => l.Split(' ')[2]).ToList();
        Assert.Equal(StartUpCommand.Managers.Select(m => m.name), registered);
        Assert.Equal(19, registered.Count);
        // The layer manager is not part of start-up, so both the facade's name list and the Lua
        // accessor must report its absence, the accessor with null and not an exception.
        Assert.DoesNotContain(ManagerName.Layer, AppFacade.Instance.ManagerNames);
        Assert.Null(LuaHelper.GetLayerManager());
        var holder = SceneObject.Find(ManagerName.Game)!;
        Assert.True(holder.IsPersistent);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        // A second "StartUp" finds no command and does nothing.
        int before = AppFacade.Instance.ManagerNames.Count();
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        AppFacade.Instance.SendMessageCommand(NotiConst.START_UP);
        Assert.Equal(before, AppFacade.Instance.ManagerNames.Count());
        // Unlike START_UP, this command has to outlive start-up, since later socket events are
        // dispatched through it.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
    }

    [Fact]
    public void Accessors_yield_none_while_the_managers_they_name_are_not_registered()
    {
        ShareManager? seenShare = null;
        AIHelpManager? seenAiHelp = null;
        bool probed = false;
        // The hook must be set before the probe is added: Awake runs during AddManager, when the
        // test has no reference to the instance yet.
        Probe.OnAwake = p => { probed = true; seenShare = p.ShareManager; seenAiHelp = p.aiHelpManager; };
        // The probe joins GameManager's place in the order: after RoutineManager, before AIHelp and Share.
        var holder = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<RoutineManager>(ManagerName.Routine);
        AppFacade.Instance.AddManager<Probe>("Probe");
        AppFacade.Instance.AddManager<AIHelpManager>(ManagerName.AiHelp);
        AppFacade.Instance.AddManager<ShareManager>(ManagerName.ShareManager);
        Assert.True(probed);
        Assert.Null(seenShare);
        Assert.Null(seenAiHelp);
        var probe = holder.GetComponent<Probe>()!;
        // The same accessors now find their managers, so a lookup that came too early must not be
        // remembered as a lasting null.
        Assert.NotNull(probe.ShareManager);
        Assert.NotNull(probe.aiHelpManager);
        Assert.NotNull(probe.routineManager);
        Assert.Null(probe.layerManager);

        // A destroyed manager is not handed out again.
        EngineObject.DestroyImmediate(holder.GetComponent<ShareManager>());
        Assert.Null(probe.ShareManager);
    }

    /// <summary>
    /// Runs test code from its own Awake, which makes the registration order visible from inside a
    /// manager.
    /// </summary>
    sealed class Probe : Manager
    {
        public static Action<Probe>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void Pause_reaches_the_scripts_only_after_initialisation()
    {
        // GameManager is added without the start-up sequence, so initialize stays false and both
        // the pause and the resume are dropped before the bridge.
        var gm = new SceneObject(ManagerName.Game).AddComponent<GameManager>();
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(false);
        Assert.DoesNotContain(Bridge.Calls, c => c.StartsWith("OnApplicationPause_Lua"));
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void Escape_reaches_the_scripts_once_they_say_they_are_ready()
    {
        new SceneObject("Main").AddComponent<ScreenClick>();
        // This tap comes before LuaIsInitOK is set and is lost, not queued: the final list holds
        // one call, from the second tap. The extra Frame() afterwards shows that one tap is not
        // reported twice.
        Input.TapKey(KeyCode.Escape);
        Frame();
        Assert.Empty(Bridge.Calls);
        AppConst.LuaIsInitOK = true;
        Input.TapKey(KeyCode.Escape);
        Frame();
        Frame();
        Assert.Equal(new[] { "Game.KeyEscape()" }, Bridge.Calls);
    }

    [Fact]
    public void Screen_clicks_need_the_switch_one_touch_that_begins_and_a_hit()
    {
        Screen.SetSize(800, 600);
        // With the camera at z = -10 and the box at the origin, the centre of the 800 × 600
        // screen, (400, 300), lies over the box, while (5, 5) misses it.
        var cam = new SceneObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var box = new SceneObject("Reel") { tag = "Slot" };
        box.AddComponent<BoxCollider>();
        new SceneObject("Main").AddComponent<ScreenClick>();
        var centre = new Vector2(400, 300);

        // Position and button are set before the frame runs, so the press begins at the given
        // point.
        void Press(Vector2 at) { Input.SetPointer(at); Input.SetMouseButton(0, true); Frame(); }
        void Release() { Input.SetMouseButton(0, false); Frame(); Frame(); }

        Press(centre); Release();                  // switch off
        AppConst.IsOpenScreenClick = true;
        Press(new Vector2(5, 5)); Release();       // misses
        Press(centre);                             // began: hit
        Input.SetPointer(centre + new Vector2(3, 0)); Frame(); // moving: nothing more
        Release();
        Input.AddTouch(new Touch { fingerId = 1, position = centre, phase = TouchPhase.Began });
        Press(centre); Release();                  // two touches: nothing
        // One call remains from the whole run, and its arguments are the hit object's name and
        // tag.
        Assert.Equal(new[] { "Game.ScreenClick(Reel,Slot)" }, Bridge.Calls);
    }

    [Fact]
    public void Socket_events_reach_the_scripts_three_per_frame()
    {
        var holder = new SceneObject(ManagerName.Game);
        // Start-up does not run here, so the command that carries events to the scripts is
        // registered by hand before the network manager is added.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        // Five queued events at three per frame give 3 calls after the first frame and 3 + 2 = 5
        // after the second; buf0 comes first, so the oldest event is served first.
        for (int i = 0; i < 5; i++) NetworkManager.AddEvent(Protocal.Message, "buf" + i);
        Frame();
        Assert.Equal(3, Bridge.Calls.Count);
        Assert.Equal("Network.OnSocket(104,buf0)", Bridge.Calls[0]);
        Frame();
        Assert.Equal(5, Bridge.Calls.Count);
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        Assert.Equal(5, Bridge.Calls.Count); // a missing body does nothing
    }

    [Fact]
    public void Game_manager_destruction_unloads_the_socket_layer_and_says_so()
    {
        var holder = new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        // Both managers sit on the holder, so destroying it takes them down together, and the
        // effects are visible without a Frame().
        EngineObject.DestroyImmediate(holder);
        Assert.Contains("Network.Unload()", Bridge.Calls);
        Assert.Contains("~GameManager was destroyed", Logged);
    }

    [Fact]
    public void Component_singletons_are_found_or_created_and_never_recreated_after_destruction()
    {
        var existing = new SceneObject("Holder").AddComponent<Single>();
        // The first access finds the component already in the scene and logs the name of its
        // object, "Holder", instead of creating another.
        Assert.Same(existing, Single.Instance);
        Assert.Contains("该实例已经存在 Holder", Logged);
        EngineObject.DestroyImmediate(existing.sceneObject);
        // After destruction the accessor returns null and logs a message, so callers must be ready
        // for null.
        Assert.Null(Single.Instance);
        Assert.Contains(Logged, l => l.StartsWith("单利实例 ") && l.Contains("不会再次创建"));
    }

    sealed class Single : ComponentSingleton<Single> { }
}
