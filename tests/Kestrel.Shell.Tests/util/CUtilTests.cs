/*
 * Exercises CUtil from two sides, by direct C# calls and by Lua snippets run through the inherited
 * Lua and LuaError helpers. A test usually sets engine state such as the pointer, screen size or
 * clock, steps Frame so the engine takes it in, and then reads the result. Engine state is static
 * here (Screen, Time, Input), so the order of setup, frame and assertion matters. Values coming
 * back from Lua arrive as an object array with numbers as double, which is why expectations are
 * written as 300.0 or cast before comparing.
 */
using System.Buffers.Binary;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public sealed class CUtilTests : FacadeTest
{
    [Fact]
    public void Touch_is_the_mouse_while_its_left_button_is_held()
    {
        // The pointer already stands at (300, 200) here, yet the touch position must read zero
        // because no button is down; position alone is not a touch.
        Input.SetPointer(new Vector2(300, 200));
        Frame();
        Assert.Equal(Vector2.Zero, CUtil.touchPosition);
        Input.SetMouseButton(0, true);
        Frame();
        Assert.Equal(new Vector2(300, 200), CUtil.touchPosition);
        var r = Lua("return CUtil.GetTouchXY(0, 0)");
        Assert.Equal(new object[] { 300.0, 200.0 }, r);
        Input.SetMouseButton(0, false);
        // The release is followed by two frames before the check, so nothing is claimed about what
        // the first frame after it reports.
        Frame();
        Frame();
        Assert.Equal(Vector2.Zero, CUtil.touchPosition);
    }

    /// <summary>
    /// The divisor is the canvas scale against a 1920 x 1080 reference. On 2400 x 1080 the width
    /// ratio is 1.25 and the height ratio 1: match 1 follows the height and leaves the point as it
    /// is, match 0 follows the width, so 2400 / 1.25 = 1920 and 1080 / 1.25 = 864. On 1280 x 720
    /// both ratios are 2/3, so 640 becomes 960 and 360 becomes 540.
    /// </summary>
    [Theory]
    // Screen size, canvas match, screen point, design point.
    [InlineData(2400, 1080, 1f, 2400f, 1080f, 2400f, 1080f)]
    [InlineData(2400, 1080, 0f, 2400f, 1080f, 1920f, 864f)]
    [InlineData(1280, 720, 1f, 640f, 360f, 960f, 540f)]
    public void Screen_and_design_points_convert_through_the_root_canvas_scale(int w, int h, float match, float sx, float sy, float dx, float dy)
    {
        Screen.SetSize(w, h);
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        Frame();
        var r = Lua($"return CUtil.GetRealToDesPos({sx}, {sy})");
        Assert.Equal(dx, (double)r[0]!, 2);
        Assert.Equal(dy, (double)r[1]!, 2);
        // Feeding the design point back must return the screen point, which holds the two
        // conversions to being inverses within two decimals.
        var back = Lua($"return CUtil.GetDesToRealPos({dx}, {dy})");
        Assert.Equal(sx, (double)back[0]!, 2);
        Assert.Equal(sy, (double)back[1]!, 2);
    }

    [Fact]
    public void Without_a_canvas_points_scale_with_the_width_ratio()
    {
        // With the canvas gone there is no scale to read, so the factor becomes 1920 / 2400 = 0.8
        // for both axes: 1080 turns into 864. A height ratio would have left y at 1080.
        EngineObject.DestroyImmediate(CanvasObject);
        Screen.SetSize(2400, 1080);
        float x = 2400, y = 1080;
        CUtil.GetRealToDesPos(ref x, ref y);
        Assert.Equal((1920f, 864f), (x, y));
    }

    [Fact]
    public void Pausing_stops_the_clock_and_resuming_restores_the_scale_set_meanwhile()
    {
        Lua("CUtil.TimeScale = 2");
        Assert.Equal(2f, Time.timeScale);
        CUtil.Paused = true;
        // Pausing twice is deliberate: the second assignment must leave the clock at 0 just as the
        // first did.
        CUtil.Paused = true;
        Assert.Equal(0f, Time.timeScale);
        // Setting the scale during a pause reaches Time.timeScale at once, yet Paused still reads
        // true. The later resume must therefore keep 3 and not go back to the 2 that was in force
        // when the pause began.
        CUtil.TimeScale = 3f;
        Assert.Equal(3f, Time.timeScale);
        Assert.True((bool)Lua("return CUtil.Paused")[0]!);
        CUtil.Paused = false;
        Assert.Equal(3f, Time.timeScale);
        // A plain pause and resume with no change between them has to bring back the 3 from
        // before.
        CUtil.Paused = true;
        CUtil.Paused = false;
        Assert.Equal(3f, Time.timeScale);
    }

    [Fact]
    public void Seconds_since_the_epoch_are_whole_and_in_UTC()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The property is compared in whole seconds, whatever its name suggests. The range reaches
        // from one second before to two after, so a second that ticks over between the two clock
        // readings does not fail the test.
        Assert.InRange(CUtil.currentTimeMillis, now - 1, now + 2);
        Clock.Advance(1.5);
        Frame(0.5f);
        Assert.Equal(Time.time, CUtil.currentVeloTimeSec);
    }

    [Fact]
    public void Portrait_turns_the_window_upright_and_sets_both_scalers_without_coming_back()
    {
        // Both UI roots are assigned before the switch, since the switch has to find their scalers
        // through the window manager.
        var wm = new SceneObject("UiRoot").AddComponent<WindowManager>();
        wm.m_LowUi = CanvasWithScaler("LowUi");
        wm.m_HighUI = CanvasWithScaler("HighUI");
        Screen.SetSize(1920, 1080);
        Lua("CUtil.SwitchOrientation(false)");
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        // Portrait swaps the reference resolution to 1080 x 1920 and matches the width (0);
        // landscape, checked further down, uses 1920 x 1080 and matches the height (1).
        foreach (var s in new[] { wm.m_LowUi, wm.m_HighUI }.Select(o => o!.GetComponent<CanvasScaler>()!))
            Assert.Equal((new Vector2(1080, 1920), 0f), (s.referenceResolution, s.matchWidthOrHeight));
        Assert.False(CUtil.isLandscape);
        Assert.False(Screen.autorotateToLandscapeLeft);
        // Ten further frames give any later update the chance to turn the screen back; the
        // orientation must still be portrait after them.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);

        // The way back is called from C#, where the way out went through Lua, and must undo size,
        // scaler and autorotation flags together.
        CUtil.SwitchOrientation(true);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Equal((new Vector2(1920, 1080), 1f), (wm.m_LowUi!.GetComponent<CanvasScaler>()!.referenceResolution, wm.m_LowUi.GetComponent<CanvasScaler>()!.matchWidthOrHeight));
        Assert.True(Screen.autorotateToLandscapeRight);
        Assert.False(Screen.autorotateToPortrait);
    }

    /// <summary>
    /// Builds a UI root with the Canvas and CanvasScaler that the orientation test later fetches
    /// with GetComponent.
    /// </summary>
    static SceneObject CanvasWithScaler(string name)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return o;
    }

    [Fact]
    public void Names_colours_and_paths()
    {
        // The suffix is added only when it is missing, so applying the method to its own result
        // changes nothing; empty and null names pass through without gaining a suffix.
        Assert.Equal("a.dat", CUtil.GetABName("a"));
        Assert.Equal("b.dat", CUtil.GetABName("b.dat"));
        Assert.Equal("", CUtil.GetABName(""));
        Assert.Null(CUtil.GetABName(null));
        Assert.Equal("<color=#FF0000>hi</color>", CUtil.Rich("hi", "FF0000"));
        Assert.Equal("hi", CUtil.Rich("hi", ""));
        // The path is cut so that it starts at the Assets folder, and backslashes become forward
        // slashes. A path without that folder raises instead of returning something unusable.
        Assert.Equal("Assets/Art/a.png", CUtil.ChangeFullPathToVeloPath(@"C:\game\Assets\Art\a.png"));
        Assert.Throws<ArgumentException>(() => CUtil.ChangeFullPathToVeloPath("/no/such/folder"));
        // Replace puts a backslash before each quote in the message, matching the escaped form
        // expected here, so the text really looked for is: no "Assets".
        Assert.Contains("no \\\"Assets\\\"", LuaError("CUtil.ChangeFullPathToVeloPath('/x/y')").Replace("\"", "\\\""));
        Assert.Equal(Path.GetDirectoryName(Application.dataPath) + "/Assets/x", CUtil.ChangeVeloPathToFullPath("Assets/x"));
        Assert.Equal("héllo"u8.ToArray(), CUtil.ChangeToByte("héllo"));
    }

    /// <summary>
    /// The score is 1 minus the edit distance divided by the longer length. Turning kitten into
    /// sitting takes 3 edits and the longer word has 7 letters, giving 1 - 3/7, about 0.571. Two
    /// empty texts count as equal, which avoids a division of 0 by 0.
    /// </summary>
    [Theory]
    [InlineData("kestrel", "kestrel", 1f)]
    [InlineData("abcd", "wxyz", 0f)]
    [InlineData("", "", 1f)]
    [InlineData("kitten", "sitting", 1f - 3f / 7f)]
    public void Text_similarity(string a, string b, float expected) => Assert.Equal(expected, CUtil.CompareStr(a, b), 5);

    [Fact]
    public void Text_similarity_of_nothing_is_a_script_error() =>
        Assert.Contains("Value cannot be null", LuaError("CUtil.CompareStr(nil, 'a')"));

    [Fact]
    public void Spline_ends_at_the_inner_points_and_bezier_leaves_the_callers_points()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 1, 0), new Vector3(4, 0, 0) };
        float x = -1, y = -1, z = -1;
        // The first and last of the five points only shape the curve: parameter 1 lands on pts[3]
        // and parameter 0 on pts[1].
        CUtil.Interp(pts, 1f, ref x, ref y, ref z);
        Assert.Equal(pts[3], new Vector3(x, y, z));
        CUtil.Interp(pts, 0f, ref x, ref y, ref z);
        Assert.Equal(pts[1], new Vector3(x, y, z));
        // A null array must leave the ref arguments as the caller set them, so 7 survives; three
        // points, by contrast, are too few and raise.
        x = y = z = 7;
        CUtil.Interp(null, 0.5f, ref x, ref y, ref z);
        Assert.Equal(7f, x);
        Assert.Throws<ArgumentException>(() => CUtil.Interp(pts[..3], 0.5f, ref x, ref y, ref z));

        var two = new List<Vector3> { new(0, 0, 0), new(10, 20, 0) };
        // Halfway between (0, 0) and (10, 20) is (5, 10). The checks on two guard against working
        // the curve out inside the caller's own list, which would shorten it or overwrite its
        // points.
        var mid = CUtil.GetBezierCurveOnePoint(two, 0.5f);
        Assert.Equal(new Vector3(5, 10, 0), Assert.Single(mid));
        Assert.Equal(2, two.Count);
        Assert.Equal(new Vector3(10, 20, 0), two[1]);

        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.position = new Vector3(10, 0, 0);
        // A count of 4 means four steps and so five points, both ends included: 0, 2.5, 5, 7.5,
        // 10.
        var line = CUtil.GetBezierCurveOnePoint(new List<Transform> { a, b }, new List<Vector3>(), 4);
        Assert.Equal(new[] { 0f, 2.5f, 5f, 7.5f, 10f }, line.Select(p => p.X));
        Assert.Empty(CUtil.GetBezierCurveOnePoint(new List<Transform> { a }, 0.5f));

        var six = Enumerable.Range(0, 6).Select(i => new Vector3(i, 0, 0)).ToArray();
        // Here the number is the count of points returned, unlike the step count above. The
        // samples start at X 0 and end at X 4, short of the last input at X 5; an empty input
        // still gives an array of the asked length, filled with zero vectors.
        var curve = CUtil.GetCurvePoints(six, 5);
        Assert.Equal(5, curve.Length);
        Assert.Equal(0f, curve[0].X);
        Assert.Equal(4f, curve[4].X, 4);
        Assert.All(CUtil.GetCurvePoints(Array.Empty<Vector3>(), 3), p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void Wav_of_a_recording_cuts_only_the_silence_at_its_ends()
    {
        // 100 samples: 20 silent, 60 of sound with 10 silent ones inside, 20 silent.
        var samples = new float[100];
        // Sound fills samples 20 to 79 except for the gap from 45 to 54, which must survive
        // because it lies between loud samples.
        for (int i = 20; i < 80; i++) samples[i] = i is >= 45 and < 55 ? 0f : 0.5f;
        var clip = AudioClip.Create("mic", 100, 1, 16000);
        clip.SetData(samples, 0);
        var wav = CUtil.ClipBytes(clip)!;
        // Sixty samples of two bytes make 120 bytes of data after a 44-byte header. The RIFF size
        // leaves out its own first 8 bytes, 164 - 8 = 156, and the byte rate is 16000 x 1 channel
        // x 2 bytes = 32000.
        Assert.Equal(44 + 120, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(156u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(32000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(120u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal((short)(0.5f * 32767), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        // After the 20 leading samples are cut, written sample 25 is source sample 45, the first
        // of the inner gap.
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 25 * 2)));

        // What was written reads back as the same samples.
        var back = new AudioClip("back", wav, "wav");
        Assert.Equal((60, 1, 16000), (back.samples, back.channels, back.frequency));
        var read = new float[60];
        back.GetData(read, 0);
        Assert.Equal(0.5f, read[0], 3);
        Assert.Equal(0f, read[25]);

        // A clip that is silent throughout leaves nothing after trimming, and the answer is null,
        // so callers have to check for it.
        Assert.Null(CUtil.ClipBytes(AudioClip.Create("quiet", 50, 1, 8000)));
    }

    [Fact]
    public void Wav_of_two_channels_matches_its_header_and_clamps_loud_samples()
    {
        var clip = AudioClip.Create("stereo", 3, 2, 8000);
        // Samples are interleaved, left then right, so six values are three frames. The data takes
        // 6 x 2 = 12 bytes, and one frame takes 2 channels x 2 bytes = 4.
        clip.SetData(new[] { 2f, -2f, 0.25f, -0.25f, 1f, -1f }, 0);
        var wav = CUtil.ClipBytes(clip)!;
        uint dataSize = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(12u, dataSize);
        Assert.Equal(44 + (int)dataSize, wav.Length);
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(32)));
        var values = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))).ToArray();
        // Values are clamped to -1..1, multiplied by 32767 and cut towards zero: 2 gives 32767, -2
        // gives -32767 and not -32768, and 0.25 gives 8191 from 8191.75.
        Assert.Equal(new short[] { 32767, -32767, 8191, -8191, 32767, -32767 }, values);
    }

    [Fact]
    public void Clipboard_vibration_reachability_and_addresses()
    {
        Lua("CUtil.CopyString('copied 复制')");
        Assert.Equal("copied 复制", Clipboard.text);
        Lua("CUtil.PhoneVibrates()");
        Assert.Equal(1, Handheld.vibrationCount);
        Assert.Contains(Lines, l => l.Text == "CUtil.PhoneVibrates");
        // Pinning the reachability keeps the result independent of the machine running the test;
        // Lua sees the enum as the number 2.
        Reachability.Fix(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.Equal(2.0, Lua("return CUtil.NetState")[0]);
        var v4 = CUtil.GetIpv4();
        // A machine without a network may answer with empty text; otherwise the answer has to
        // parse as an IPv4 address that is not loopback.
        Assert.True(v4 == "" || System.Net.IPAddress.TryParse(v4, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a), v4);
    }

    [Fact]
    public void A_ray_from_the_camera_object_fills_the_hit_point()
    {
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>();
        Global("cam", cam);
        // The first result is the object hit and the next three are the ref coordinates. The ray
        // goes through (960, 540) from z -10 and meets the box's near face at z -0.5.
        var r = Lua("return CUtil.RaycastObj2(cam, -1, 960, 540, 0, 0, 0)");
        Assert.Same(box, r[0]);
        Assert.Equal(-0.5, (double)r[3]!, 3);
        // On a miss the coordinates passed in come back unchanged, so a script must test the first
        // result before using the point.
        var miss = Lua("return CUtil.RaycastObj2(cam, -1, 5, 5, 1, 2, 3)");
        Assert.Equal(new object?[] { null, 1.0, 2.0, 3.0 }, miss);
        // The same screen point that hit the box gives nil when the layer name is unknown.
        Assert.Null(Lua("return CUtil.RaycastObj3(cam, 'NoSuchLayer', 960, 540, 0, 0, 0)")[0]);
    }
}
