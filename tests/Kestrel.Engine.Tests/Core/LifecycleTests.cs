/*
 * Checks when the engine calls component methods, and which objects lookups, scene loads, pause
 * and shutdown affect. Recorder appends each callback to the static Calls list, which the
 * constructor clears before each test. Tests then create objects, step frames with chosen lengths
 * and compare the recorded order. Throwing and PauseWatcher serve the failure and the shutdown
 * cases.
 */
using System.Collections;

namespace Kestrel.Engine.Tests;

public class LifecycleTests : EngineTest
{
    static readonly List<string> Calls = new();

    sealed class Recorder : Component
    {
        /// <summary>
        /// Awake and OnEnable run inside AddComponent on an active object, so a tag set afterwards
        /// is missing from those two entries.
        /// </summary>
        public string Tag = "";
        void Rec(string what) => Calls.Add(Tag + what);
        protected internal override void Awake() => Rec("Awake");
        protected internal override void OnEnable() => Rec("OnEnable");
        protected internal override void Start() => Rec("Start");
        protected internal override void Update() => Rec("Update");
        protected internal override void LateUpdate() => Rec("LateUpdate");
        protected internal override void FixedUpdate() => Rec("FixedUpdate");
        protected internal override void OnDisable() => Rec("OnDisable");
        protected internal override void OnDestroy() => Rec("OnDestroy");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Calls_come_in_lifecycle_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Calls); // creation runs inside the add call
        Calls.Clear();

        // Start comes before the first FixedUpdate, although both happen in the same frame.
        Frame(0.021f); // one fixed step of 0.02
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, Calls);
        Calls.Clear();

        // Destroy only marks the object, so the next frame still updates it before OnDisable and
        // OnDestroy run.
        EngineObject.Destroy(o);
        Assert.False(o == null);          // still there until the frame ends
        // The two frames leave about 0.002 s beyond the first fixed step, too little for another
        // 0.02 step, so no FixedUpdate is expected.
        Frame(0.001f);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Calls);
        Assert.True(o == null);           // destroyed objects are missing
        Assert.False(o);
        Assert.Null(SceneObject.Find("o"));
    }

    [Fact]
    public void Inactive_objects_defer_awake_and_deactivation_disables_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // The child is inactive through its parent, so Awake has not run yet and the tag is set in
        // time for every recorded call.
        child.AddComponent<Recorder>().Tag = "c.";
        Assert.Empty(Calls);
        Assert.False(child.activeInHierarchy);
        // activeSelf keeps the child's own flag, while activeInHierarchy also takes the parents
        // into account.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls);
        Calls.Clear();
        // Start is still pending here because no frame has run, and the frame below must not
        // deliver it to an inactive object.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Calls);
        Calls.Clear();
        Frame();
        Assert.Empty(Calls); // inactive: no Start, no Update
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        // The failing component is added first, so the recorder's Update shows that the exception
        // did not end the update pass.
        new SceneObject("bad").AddComponent<Throwing>();
        new SceneObject("good").AddComponent<Recorder>();
        // Drops the entries from adding the recorder, leaving only what the frame itself produces.
        Calls.Clear();
        Frame(0.001f);
        Assert.Contains("Update", Calls);
        Assert.Contains(Logs.Errors, e => e.Contains("Update of Throwing"));
    }

    sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Lookup_by_name_path_and_tag_sees_only_active_objects()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b") { tag = "Player" };
        b.transform.SetParent(a.transform);
        var c = new SceneObject("c");
        c.transform.SetParent(b.transform);
        Assert.Same(c, SceneObject.Find("a/b/c"));
        Assert.Same(c, SceneObject.Find("/a/b/c"));
        // A leading slash anchors the path at a root object; b has a parent, so "/b/c" finds
        // nothing.
        Assert.Null(SceneObject.Find("/b/c"));
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        // Turning off b hides c as well, since the lookup goes by activity in the hierarchy and
        // not by c's own flag.
        b.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Same(c.transform, a.transform.Find("b/c")); // transform lookup ignores activity
    }

    [Fact]
    public void Persistent_objects_survive_reloading_the_first_scene()
    {
        int built = 0;
        SceneManager.Register("start", () => { built++; new SceneObject("scene-thing"); });
        // Runs the scene builder at once, so built is 1 before the keeper is created.
        SceneManager.LoadImmediate(0);
        var keeper = new SceneObject("keeper");
        EngineObject.KeepAcrossSceneLoads(keeper);
        var sceneThing = SceneObject.Find("scene-thing");

        // LoadScene waits for the frame. The builder then runs a second time, the first
        // scene-thing is destroyed, and the later Find returns its replacement.
        SceneManager.LoadScene(0);
        Frame();
        Assert.Equal(2, built);
        Assert.True(sceneThing == null);
        Assert.False(keeper == null);
        Assert.NotNull(SceneObject.Find("scene-thing"));
    }

    [Fact]
    public void Pause_and_quit_reach_active_components()
    {
        var seen = new List<string>();
        var o = new SceneObject("o").AddComponent<PauseWatcher>();
        // Set after AddComponent, which is early enough because none of the recorded callbacks
        // fires during creation.
        o.Seen = seen;
        FrameLoop.SetPaused(true);
        FrameLoop.SetPaused(true); // no repeat
        FrameLoop.SetPaused(false);
        // Shutdown sends the quit callback first and destroys the objects afterwards.
        FrameLoop.Shutdown();
        Assert.Equal(new[] { "pause True", "pause False", "quit", "destroy" }, seen);
    }

    sealed class PauseWatcher : Component
    {
        public List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
        protected internal override void OnDestroy() => Seen.Add("destroy");
    }
}
