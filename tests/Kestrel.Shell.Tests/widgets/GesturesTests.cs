/*
 * Drives the touch widgets (DragOperate, RuleHelper, LoopShow) with a simulated pointer, and
 * checks the spinning components and the screenshot helper beside them. The ui instance places
 * boxes and components, while Click, Drag, MoveTo, Release, Hold and Step are static calls
 * imported from PointerDriver. PullItem and Pager build a widget with its references filled in;
 * the tests then act on screen coordinates and read back callbacks, positions or page numbers. A
 * Step or Hold comes before the checks that depend on time passing.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.Testing.PointerDriver;

namespace Kestrel.Shell.Tests;

public sealed class GesturesTests : ShellTest
{
    readonly PointerDriver ui;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one builds its boxes on its own driver.
    /// </summary>
    public GesturesTests() => ui = new PointerDriver();

    (DragOperate item, List<string> calls) PullItem(int dir)
    {
        var row = ui.Box("row", 100, 100, 200, 60);
        var item = ui.Add<DragOperate>("item", 0, 0, 200, 60, row);
        // The rest position is zero, so localPosition later reads directly as the distance pulled.
        item.transform.localPosition = Vector3.Zero;
        item.dragdir = dir;
        // The three callbacks write into one list, which lets the tests check their order as well
        // as their number.
        var calls = new List<string>();
        item.starttouch = () => calls.Add("start");
        item.movetouch = () => calls.Add("move");
        item.endtouch = () => calls.Add("end");
        return (item, calls);
    }

    [Fact]
    public void A_pull_left_follows_the_finger_fires_once_and_springs_back_when_the_mouse_is_lifted()
    {
        var (item, calls) = PullItem(0);
        // This point lies inside the row, which spans x 100 to 300 and y 100 to 160.
        var from = new Vector2(250, 130);
        // Past the drag threshold first, then 10 more to the left of where the drag began.
        DragTo(from, from - new Vector2(12, 0), 1);
        MoveTo(from - new Vector2(22, 0));
        // The first 12 units only begin the drag, and the item follows from there: 22 − 12 = 10 to
        // the left. That is too short a pull to fire anything.
        Assert.Equal(-10f, item.transform.localPosition.X, 1);
        Assert.Empty(calls);
        MoveTo(from - new Vector2(60, 0));
        MoveTo(from - new Vector2(70, 0));
        // Pulling on to 70 fires start and move once each, and the item is back at rest while the
        // button is still down. The end callback waits for the release.
        Assert.Equal(["start", "move"], calls);
        Assert.Equal(Vector3.Zero, item.transform.localPosition);
        Release(from - new Vector2(70, 0));
        Step();
        Assert.Equal(["start", "move", "end"], calls);
        Assert.False(item.beffect);
    }

    [Fact]
    public void Without_a_direction_the_first_movement_fires_and_a_lock_blocks_pulling()
    {
        var (item, calls) = PullItem(-1);
        var from = new Vector2(250, 130);
        // The pull is purely along y, which shows that −1 accepts movement other than to the left.
        Drag(from, from + new Vector2(0, 30), 3);
        Step();
        Assert.Equal("start", calls[0]);
        // The number of move calls isn't fixed here; only a single start at the front and an end
        // at the back are required.
        Assert.Single(calls, c => c == "start");
        Assert.Equal("end", calls[^1]);

        item.SetSelfLock(true);
        calls.Clear();
        // This pull is longer than the 30 units that fired above, so silence can only come from
        // the lock. Even the end callback must stay quiet.
        Drag(from, from + new Vector2(0, 40), 3);
        Step();
        Assert.Empty(calls);
    }

    RuleHelper Pager(int pages)
    {
        var view = ui.Add<ScrollRect>("rules", 100, 100, 200, 100);
        var content = ui.Box("content", 0, 0, 200, 100, view.transform);
        view.content = content;
        view.viewport = (RectTransform)view.transform;
        // Pages are as wide as the view and sit side by side, so turning one page moves the
        // content by 200.
        for (int i = 0; i < pages; i++) ui.Add<Image>("page" + i, 200 * i, 0, 200, 100, content);
        var helper = view.sceneObject.AddComponent<RuleHelper>();
        helper.content = content;
        helper.rect_Content = view;
        helper.btn_Left = ui.Add<Button>("left", 10, 10, 40, 40);
        helper.btn_Right = ui.Add<Button>("right", 400, 10, 40, 40);
        helper.img_Left = helper.btn_Left.GetComponent<Image>();
        helper.img_Right = helper.btn_Right.GetComponent<Image>();
        // The step comes after the pages and references are in place, so the helper can work out
        // posList and the arrow states from them.
        Step();
        return helper;
    }

    [Fact]
    public void The_pager_moves_a_page_per_arrow_or_swipe_and_greys_its_ends()
    {
        var pager = Pager(4);
        // Page n is expected at x0 − 200n. The first page has nothing to its left, so that arrow
        // starts disabled and grey.
        float x0 = pager.posList[0].X;
        Assert.False(pager.btn_Left!.interactable);
        Assert.Equal(pager.gray, pager.img_Left!.color);

        // This is the centre of the right arrow, a 40 × 40 box at (400, 10). Holding for 0.6 s
        // gives the page move time to finish before its position is read.
        Click(new Vector2(420, 30));
        Hold(0.6f);
        Assert.Equal(1, pager.curNode);
        Assert.Equal(x0 - 200, pager.content!.localPosition.X, 1);
        Assert.True(pager.btn_Left.interactable);

        // Two swipes of 100 follow each other with no wait, and both must count: page 1 becomes
        // page 3, the last of four.
        Drag(new Vector2(250, 150), new Vector2(150, 150));
        Drag(new Vector2(250, 150), new Vector2(150, 150));
        Hold(0.6f);
        Assert.Equal(3, pager.curNode);
        Assert.False(pager.btn_Right!.interactable);
        Assert.Equal(pager.gray, pager.img_Right!.color);

        // A further swipe to the left has no page to go to, so the content must come back to x0 −
        // 600.
        Drag(new Vector2(250, 150), new Vector2(200, 150));
        Hold(0.6f);
        Assert.Equal(3, pager.curNode);
        Assert.Equal(x0 - 600, pager.content.localPosition.X, 1);

        // Ten units in the other direction is too short to turn back a page.
        Drag(new Vector2(150, 150), new Vector2(160, 150));
        Hold(0.6f);
        Assert.Equal(3, pager.curNode);

        Click(new Vector2(30, 30));
        Hold(0.6f);
        Assert.Equal(2, pager.curNode);
    }

    [Fact]
    public void The_carousel_snaps_the_second_page_to_the_middle_and_refuses_fewer_than_three_pages()
    {
        var strip = ui.Box("strip", 300, 100, 200, 100);
        strip.pivot = new Vector2(0.5f, 0.5f);
        var loop = strip.sceneObject.AddComponent<LoopShow>();
        strip.sceneObject.AddComponent<Image>();
        var pages = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var p = ui.Box("p" + i, 0, 0, 200, 100, strip);
            p.anchorMin = p.anchorMax = p.pivot = new Vector2(0.5f, 0.5f);
            // The pages start at −200, 0 and 200 about the middle of the strip, so the second one
            // is centred.
            p.anchoredPosition = new Vector2(200 * (i - 1), 0);
            pages.Add(p);
        }
        Step();
        Drag(new Vector2(400, 150), new Vector2(250, 150), 10);
        Step();
        // After a pull of 150 to the left, entry 1 of listPages must be the centred page. The
        // three positions read in list order also have to run from left to right, so the list
        // follows the layout and not the order of creation.
        Assert.Equal(0f, loop.listPages[1].anchoredPosition.X, 2);
        var xs = loop.listPages.Select(p => p.anchoredPosition.X).ToArray();
        Assert.Equal([-200f, 0f, 200f], xs.Select(x => MathF.Round(x)));

        var small = ui.Box("small", 0, 400, 100, 100);
        // One child is below the minimum, which must give a warning in the log.
        ui.Box("only", 0, 0, 100, 100, small);
        small.sceneObject.AddComponent<LoopShow>();
        Step();
        Assert.Contains(Logs.Warnings, w => w.Contains("needs at least three"));
    }

    [Fact]
    public void Spin_slows_by_five_times_the_base_speed_a_second_after_release()
    {
        var spin = new SceneObject("spinner").AddComponent<DragRotate>();
        var hero = new SceneObject("hero");
        spin.rotateObjs = [hero, new SceneObject("second")];
        spin.Tempspeed = 5;
        spin.Axisx = 1;
        spin.Cxy = 1;
        Step(0.1f);
        // With a base speed of 5 the slowdown is 25 a second, so 0.1 s takes off 2.5: 5, then 2.5,
        // then 0.
        Assert.Equal(2.5f, spin.Tempspeed, 3);
        Step(0.1f);
        Assert.Equal(0f, spin.Tempspeed, 3);
        var turned = hero.transform.eulerAngles.Y;
        Step(0.1f);
        // At speed 0 another step must leave the angle exactly as it was, hence no tolerance.
        Assert.Equal(turned, hero.transform.eulerAngles.Y);
        spin.ResetRotation();
        Assert.Equal(0f, hero.transform.localEulerAngles.Y);
    }

    [Fact]
    public void Rotate_turns_a_hundred_degrees_a_second()
    {
        var r = new SceneObject("r").AddComponent<Rotate>();
        // One step runs before the starting angle is read, so whatever it turns isn't counted.
        Step();
        float start = r.transform.eulerAngles.Y;
        // Nine steps of 0.05 s make 0.45 s, which at 100 degrees a second is 45 degrees.
        for (int i = 0; i < 9; i++) Step(0.05f);
        Assert.Equal(45f, r.transform.eulerAngles.Y - start, 1);
    }

    /// <summary>
    /// The cases are a climb out of the folder, an absolute path, and a climb hidden behind a
    /// subfolder. The absolute one matters because Path.Combine drops its first argument when the
    /// second is rooted.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/tmp/abs.png")]
    [InlineData("shots/../../x.png")]
    public void Screenshots_outside_the_data_folder_are_refused(string path)
    {
        Assert.Null(ScreenShotForCamera.ResolvePath(path, "CaptureScreen2"));
        Assert.False(ScreenShotForCamera.CaptureScreen2(path));
        Assert.Contains(Logs.Errors, e => e.Contains("is refused"));
    }

    [Fact]
    public void Screenshot_paths_are_taken_inside_the_data_folder_and_headless_reads_fail_cleanly()
    {
        // A null path falls back to Screenshot.png, while a relative one keeps its subfolder.
        Assert.Equal(Path.Combine(Path.GetFullPath(DataDir), "Screenshot.png"), ScreenShotForCamera.ResolvePath(null, "x"));
        Assert.Equal(Path.Combine(Path.GetFullPath(DataDir), "shots", "a.png"), ScreenShotForCamera.ResolvePath("shots/a.png", "x"));
        // The four captures must return null and not throw: a saving read of the screen, a
        // rectangle far outside it, a camera, and an object with no Camera component. The first
        // was given a file name, so the last check makes sure no file was left behind.
        Assert.Null(ScreenShotForCamera.CaptureScreen(new Kestrel.Engine.Rect(0, 0, 10, 10), true, "a.png"));
        Assert.Null(ScreenShotForCamera.CaptureScreen(new Kestrel.Engine.Rect(5000, 5000, 10, 10), false, null));
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        Assert.Null(ScreenShotForCamera.CaptureCamera(cam, 64, 64, 0, 0, false, null));
        Assert.Null(ScreenShotForCamera.CaptureCamera(new SceneObject("nocam"), 64, 64, 0, 0, false, null));
        Assert.False(File.Exists(Path.Combine(DataDir, "a.png")));
    }
}
