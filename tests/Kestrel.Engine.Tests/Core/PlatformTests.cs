/*
 * Covers pointer and key input, ray casts against boxes, and the stored preferences file. Input
 * set between frames becomes visible through Input only once a frame is stepped, so each check
 * follows a Frame call. Ray tests go from screen point to world ray to nearest active collider.
 * Preference tests write under a folder of their own and reset the engine to force a reload from
 * disk.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class InputAndPhysicsTests : EngineTest
{
    [Fact]
    public void The_mouse_is_touch_zero_with_its_phases()
    {
        var phases = new List<TouchPhase?>();
        // Stores null when there is no touch, so the list also shows the frames before the press
        // and after the release.
        void Record() => phases.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase : null);
        Frame(); Record();
        Input.SetPointer(new Vector2(10, 10)); Input.SetMouseButton(0, true);
        Frame(); Record();
        Frame(); Record();
        Input.SetPointer(new Vector2(20, 10));
        Frame(); Record();
        Input.SetMouseButton(0, false);
        Frame(); Record();
        // Ended lasts for one frame; in the next one the touch is gone.
        Frame(); Record();
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void Keys_go_down_once_and_a_tap_between_frames_still_counts()
    {
        Input.SetKey(KeyCode.Escape, true);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Input.SetKey(KeyCode.Escape, false);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // Press and release both happen before the next frame, which must still report the key as
        // going down.
        Input.TapKey(KeyCode.Return);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void A_ray_through_a_screen_point_hits_the_nearest_box()
    {
        Screen.SetSize(800, 600);
        var camObj = new SceneObject("cam") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        // The camera looks along +z from z = -10. The near box's front face is at z = -0.5, which
        // gives the expected distance of 9.5.
        camObj.transform.position = new Vector3(0, 0, -10);
        var near = new SceneObject("near"); near.AddComponent<BoxCollider>(); near.transform.position = new Vector3(0, 0, 0);
        var far = new SceneObject("far"); far.AddComponent<BoxCollider>(); far.transform.position = new Vector3(0, 0, 5);
        var side = new SceneObject("side"); side.AddComponent<BoxCollider>(); side.transform.position = new Vector3(3, 0, 0);

        Assert.Same(cam, Camera.main);
        // (400, 300) is the centre of the 800x600 screen, so the ray runs along the z axis and
        // passes through both the near and the far box.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(400, 300, 0)), out var hit));
        Assert.Equal("near", hit.collider.sceneObject.name);
        Assert.Equal(9.5f, hit.distance, 3);

        // Projecting the side box's centre and casting back through that point checks that the two
        // conversions are inverses.
        var sidePoint = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(sidePoint), out hit));
        Assert.Equal("side", hit.collider.sceneObject.name);

        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(5, 5, 0)), out _));
        // An inactive object's collider is skipped, which lets the same ray reach the box behind
        // it.
        near.SetActive(false);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(400, 300, 0)), out hit));
        Assert.Equal("far", hit.collider.sceneObject.name);
    }
}

public class StoredPreferencesTests : EngineTest
{
    /// <summary>
    /// A fresh random name for each test instance keeps tests from reading each other's
    /// preferences.
    /// </summary>
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "kestrel-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the base constructor has reset the engine, so the reset cannot undo the path.
    /// </summary>
    public StoredPreferencesTests() => Application.persistentDataPath = m_Dir;

    [Fact]
    public void Values_are_written_at_the_end_of_the_frame_and_read_back()
    {
        StoredPreferences.SetString("name", "玩家");
        StoredPreferences.SetInt("coins", 42);
        StoredPreferences.SetFloat("volume", 0.25f);
        // The setters change memory only; the file appears when the frame ends.
        Assert.False(File.Exists(StoredPreferences.FilePath));
        Frame();
        Assert.True(File.Exists(StoredPreferences.FilePath));
        // No temporary file may remain beside the finished one.
        Assert.False(File.Exists(StoredPreferences.FilePath + ".tmp"));

        FrameLoop.Reset(new FakeClock()); // forget what is in memory
        // The path is set again after the reset so that the reload looks in the same folder.
        Application.persistentDataPath = m_Dir;
        Assert.Equal("玩家", StoredPreferences.GetString("name"));
        Assert.Equal(42, StoredPreferences.GetInt("coins"));
        Assert.Equal(0.25f, StoredPreferences.GetFloat("volume"));
        Assert.Equal(7, StoredPreferences.GetInt("missing", 7));
    }

    /// <summary>
    /// The cases are broken JSON, valid JSON whose root is not an object, and a file with no
    /// content.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_is_a_warning_and_an_empty_store(string content)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(StoredPreferences.FilePath, content);
        var warnings = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.LineWritten += OnLine;
        try
        {
            // The first access loads the file and logs the warning. The later calls must not log
            // it again, hence the single expected entry.
            Assert.False(StoredPreferences.HasKey("x"));
            StoredPreferences.SetInt("x", 1);
            StoredPreferences.Save();
            // Log.LineWritten is static and would keep the handler alive, so it is removed in the
            // finally block even when an assertion fails.
            Assert.Single(warnings);
        }
        finally { Log.LineWritten -= OnLine; }
        FrameLoop.Reset(new FakeClock());
        Application.persistentDataPath = m_Dir;
        // Save replaced the damaged content, so a fresh load finds the value.
        Assert.Equal(1, StoredPreferences.GetInt("x"));
    }
}
