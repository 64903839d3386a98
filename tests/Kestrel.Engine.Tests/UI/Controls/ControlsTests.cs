/*
 * Drives the UI controls through simulated pointer and keyboard input and checks their values,
 * their visuals and the events they report. Most tests make an event system and a canvas, build
 * the control from plain boxes and images, and then feed input that is handled as frames run. The
 * pointer tests first park the pointer somewhere known, so that the next press starts from a clear
 * state. Listeners write to local counters or lists, which lets a test check how often and in what
 * order a control reports. The content filter test needs neither events nor frames, as it sets the
 * text directly.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class ControlsTests : UITest
{
    static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void Button_clicks_only_while_interactable_and_shows_its_state_in_the_tint()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var img = ImageAt(c.transform, "Button", 0, 0, 100, 50);
        var b = img.sceneObject.AddComponent<Button>();
        // With no fade the tint reaches its state colour at once, so it can be compared exactly
        // right after the input.
        b.fadeDuration = 0;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        MoveTo(P(500, 500));
        Press(P(50, 25));
        Assert.Equal(b.pressedColor, img.tintColor);
        Release(P(50, 25));
        Assert.Equal(1, clicks);

        // The button's own flag stays on here; the group above it in effect is what disables it.
        // The frame lets the button pick up the change and retint.
        var group = img.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Frame();
        Assert.Equal(b.disabledColor, img.tintColor);
        Click(P(50, 25));
        Assert.Equal(1, clicks);

        // The two switches are swapped so that the button's own flag is tested without help from
        // the group.
        group.interactable = true;
        b.interactable = false;
        Click(P(50, 25));
        Assert.Equal(1, clicks);
        // Run-time listeners go with RemoveAllListeners; set-up ones stay.
        b.interactable = true;
        int setup = 0;
        // After the removal a click reaches the persistent listener alone, so clicks stays at 1
        // while setup becomes 1.
        b.onClick.AddPersistentListener(() => setup++);
        b.onClick.RemoveAllListeners();
        Click(P(50, 25));
        Assert.Equal((1, 1), (clicks, setup));
    }

    [Fact]
    public void Toggle_group_keeps_one_toggle_on_and_reports_changes()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var group = Box(c.transform, "Group", 0, 0, 300, 100).sceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var img = ImageAt(group.transform, $"t{i}", i * 100, 0, 90, 90);
            var check = ImageAt(img.transform, "check", 10, 10, 20, 20);
            toggles[i] = img.sceneObject.AddComponent<Toggle>();
            toggles[i].graphic = check;
            // Without a transition the check mark's alpha changes at once, which the later
            // comparison with 0 relies on.
            toggles[i].toggleTransition = Toggle.ToggleTransition.None;
            toggles[i].group = group;
            // Each listener needs its own copy, because the lambdas would share the loop variable
            // and all report 3.
            int n = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
        }
        Frame();
        // No toggle was switched on by hand: a group that does not allow all off settles on the
        // first one.
        Assert.Single(group.ActiveToggles());
        Assert.True(toggles[0].isOn);
        // Drops what was reported during set-up so that the next check sees the click alone.
        changes.Clear();

        // x = 150 lies in the second toggle, which spans 100 to 190. The old toggle reports going
        // off before the new one reports going on.
        Click(P(150, 50));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Assert.Equal(new[] { "0:False", "1:True" }, changes);
        Assert.Equal(0f, toggles[0].graphic!.tintColor.a);
        // Clicking the one that is on leaves it on unless the group allows none.
        Click(P(150, 50));
        Assert.True(toggles[1].isOn);
        group.allowSwitchOff = true;
        Click(P(150, 50));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_presses_and_drags_and_clamps_whole_numbers()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var root = Box(c.transform, "Slider", 100, 100, 200, 20);
        // The image gives the pointer something to hit; the slider on its parent handles the
        // press.
        ImageAt(root, "Back", 0, 0, 200, 20);
        var fillArea = Box(root, "Fill Area", 0, 0, 200, 20);
        // Anchors carry the fill's extent, with no size of its own, so the slider shows its value
        // by moving anchorMax.X.
        var fill = Node(fillArea, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.sceneObject.AddComponent<Image>();
        var s = root.sceneObject.AddComponent<Slider>();
        s.fillRect = fill;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        MoveTo(P(0, 0));
        // The track runs from x = 100 to 300, so the press gives (150 − 100) / 200 = 0.25, with no
        // drag needed.
        Press(P(150, 110));
        Assert.Equal(0.25f, s.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.X, 3);
        Input.SetPointer(P(250, 110)); Frame();
        Assert.Equal(0.75f, s.value, 3);
        // Far past the right end the value stops at 1. Releasing at the same place changes
        // nothing, so the list ends with a single 1.
        Input.SetPointer(P(900, 110)); Frame();
        Release(P(900, 110));
        Assert.Equal(1f, s.value);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => float.Round(v, 3)));

        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        // Whole numbers round 3.4 to 3; the silent setter below still applies the range and brings
        // 12 down to 10.
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        s.SetValueWithoutNotify(12);
        Assert.Equal(10f, s.value);
        Assert.Equal(1f, s.normalizedValue);
    }

    [Fact]
    public void Scroll_view_drags_springs_back_at_the_edge_and_reports_the_normalised_position()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var view = ImageAt(c.transform, "View", 0, 0, 200, 200);
        view.sceneObject.AddComponent<RectMask>();
        // The content hangs from the view's top left. It is 1000 tall in a view of 200, leaving
        // 800 to scroll: y = 0 is the top, normalised 1, and y = 800 the bottom, normalised 0.
        var content = Node(view.transform, "Content", new(0, 1), new(0, 1), new(0, 1), new(200, 1000), Vector2.Zero);
        ImageAt(content, "Item", 0, 0, 200, 1000);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        MoveTo(P(100, 100));
        Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Drag up by 400 (past the 10-pixel threshold): the content follows.
        Press(P(100, 50));
        for (int y = 60; y <= 450; y += 30) { Input.SetPointer(P(100, y)); Frame(); }
        Release(P(100, 450));
        float afterDrag = content.anchoredPosition.Y;
        // The range leaves room for the distance lost to the drag threshold and for movement on
        // release. A y of 400 would be normalised to 1 − 400 / 800 = 0.5.
        Assert.InRange(afterDrag, 300, 420);
        Assert.NotEmpty(reported);
        Assert.InRange(reported[^1].Y, 0.4f, 0.7f);

        // Let inertia run out, then set the position directly.
        for (int i = 0; i < 200; i++) Frame();
        // The speed must come to exactly zero, or leftover drift would disturb the position set
        // next.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(800, content.anchoredPosition.Y, 1);

        // Pulled past the bottom edge it gives way less, and springs back when let go.
        Press(P(100, 50));
        for (int y = 60; y <= 350; y += 30) { Input.SetPointer(P(100, y)); Frame(); }
        float stretched = content.anchoredPosition.Y - 800;
        // The loop stops at y = 330, so the pointer has travelled 280 from the press; content that
        // moved as far would show no resistance.
        Assert.InRange(stretched, 1, 280);
        Release(P(100, 350));
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(800, content.anchoredPosition.Y, 0);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void Input_field_types_edits_selects_and_ends_editing()
    {
        var es = MakeEventSystem();
        var c = MakeCanvas();
        var img = ImageAt(c.transform, "Field", 0, 0, 300, 40);
        var label = Box(img.transform, "Text", 5, 5, 290, 30).sceneObject.AddComponent<Text>();
        var field = img.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        // Changes and finished edits are kept apart, so the test can tell a report per edit from
        // the one at the end.
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);
        MoveTo(P(500, 500));
        Click(P(100, 20));
        Assert.True(field.isFocused);
        Assert.Same(img.sceneObject, es.currentSelectedObject);

        Input.AddText("héllo 世界");
        Frame();
        Assert.Equal("héllo 世界", field.text);
        Assert.Equal("héllo 世界", label.text);
        // Backspace removes the last character and the arrow puts the caret before 世, where the
        // exclamation mark then goes. Moving the caret reports no change, as the list of changes
        // shows.
        Input.TapKey(KeyCode.Backspace); Frame();
        Input.TapKey(KeyCode.LeftArrow); Frame();
        Input.AddText("!"); Frame();
        Assert.Equal("héllo !世", field.text);
        Assert.Equal(new[] { "héllo 世界", "héllo 世", "héllo !世" }, changes.TakeLast(3));

        // Shift+Home selects back to the start; typing replaces the selection; Ctrl+A, Ctrl+C, Ctrl+V copy.
        Input.SetKey(KeyCode.LeftShift, true); Input.TapKey(KeyCode.Home); Frame();
        // The caret stood after the exclamation mark, so the selection runs from there to the
        // start and leaves 世 out.
        Input.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("héllo !", field.selectedText);
        Input.AddText("x"); Frame();
        Assert.Equal("x世", field.text);
        Input.SetKey(KeyCode.LeftControl, true); Input.TapKey(KeyCode.A); Frame();
        Input.TapKey(KeyCode.C); Frame();
        // End drops the selection and puts the caret last; without it the paste would replace the
        // selected text and leave a single copy.
        Input.TapKey(KeyCode.End); Frame();
        Input.TapKey(KeyCode.V); Frame();
        Input.SetKey(KeyCode.LeftControl, false); Frame();
        Assert.Equal("x世x世", field.text);

        // Return ends the edit, reports the final text once and clears the event system's
        // selection.
        Input.TapKey(KeyCode.Return); Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "x世x世" }, ended);
        Assert.Null(es.currentSelectedObject);
    }

    [Fact]
    public void Input_field_content_types_and_limits_filter_what_is_typed()
    {
        var c = MakeCanvas();
        var img = ImageAt(c.transform, "Field", 0, 0, 300, 40);
        var label = Box(img.transform, "Text", 5, 5, 290, 30).sceneObject.AddComponent<Text>();
        var field = img.sceneObject.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = InputField.ContentType.IntegerNumber;
        // The leading minus is kept, while the letter and the second minus are dropped.
        field.text = "-12a3-4";
        Assert.Equal("-1234", field.text);
        field.contentType = InputField.ContentType.Password;
        field.characterLimit = 4;
        // The limit cuts the stored text to four characters; masking affects the label, and
        // field.text keeps the real ones.
        field.text = "secret";
        Assert.Equal("secr", field.text);
        Assert.Equal("****", label.text);
    }
}
