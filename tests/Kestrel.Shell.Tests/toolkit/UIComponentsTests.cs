/*
 * Checks the shell's UI components by calling them straight from C#: buttons with long press and
 * press effect, toggles, the panel's part lookup, and labels with inline sprites. Pointer gestures
 * come from a PointerDriver, created in the constructor so that it is there before a test adds
 * elements. Listeners append words or values to a list, and comparing that list shows the order of
 * events as well as their number.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.Testing.PointerDriver;

namespace Kestrel.Shell.Tests;

public sealed class UIComponentsTests : ShellTest
{
    readonly PointerDriver ui;

    public UIComponentsTests() => ui = new PointerDriver();
    /// <summary>
    /// The centre of the 100 × 100 buttons placed at (100, 100), so a press here hits them.
    /// </summary>
    static readonly Vector2 At = new(150, 150);

    (ButtonEx button, List<string> events) LongPressButton()
    {
        // Every listener adds one word, so the joined list reads as the sequence of events.
        var b = ui.Add<ButtonEx>("btn", 100, 100, 100, 100);
        var events = new List<string>();
        b.onClick.AddListener(() => events.Add("click"));
        b.onExClick.AddListener(() => events.Add("exclick"));
        b.onPress.AddListener(() => events.Add("press"));
        b.onUp.AddListener(() => events.Add("up"));
        b.onLongPress.AddListener(() => events.Add("long"));
        return (b, events);
    }

    [Theory]
    [InlineData(0.6f, "press long up")]
    [InlineData(0.4f, "press up click exclick")]
    public void A_hold_of_the_mouse_is_a_long_press_only_past_half_a_second(float seconds, string expected)
    {
        // The limit lies at 0.5 s. A hold of 0.6 s raises long and then no click on release; at
        // 0.4 s the release raises up, click and exclick in that order.
        var (_, events) = LongPressButton();
        Press(At);
        Hold(seconds);
        Release(At);
        Assert.Equal(expected, string.Join(" ", events));
    }

    [Fact]
    public void Leaving_the_button_cancels_the_long_press()
    {
        var (_, events) = LongPressButton();
        Press(At);
        Hold(0.2f);
        MoveTo(new Vector2(600, 600));
        // The mouse is held for 0.2 + 0.6 = 0.8 s in all, beyond the limit, but only 0.2 s of it
        // over the button. Time spent outside must not count.
        Hold(0.6f);
        Release(new Vector2(600, 600));
        Assert.DoesNotContain("long", events);
    }

    [Fact]
    public void A_button_that_cannot_be_used_raises_no_click_press_or_long_press()
    {
        var (b, events) = LongPressButton();
        // Set before the press, so the hold and the later click both meet a disabled button.
        b.interactable = false;
        Press(At);
        Hold(0.6f);
        Release(At);
        Click(At);
        Assert.DoesNotContain("click", events);
        Assert.DoesNotContain("exclick", events);
        Assert.DoesNotContain("press", events);
        Assert.DoesNotContain("long", events);
    }

    [Fact]
    public void The_press_effect_shrinks_and_restores_even_when_the_button_is_switched_off_while_held()
    {
        var b = ui.Add<Button>("btn", 100, 100, 100, 100);
        var helper = b.sceneObject.AddComponent<UIButtonHelper>();
        helper.button = b;
        Press(At);
        Hold(0.3f);
        Assert.Equal(0.9f, b.transform.localScale.X, 3);
        // Disabling the button in mid-press must not block the way back to scale 1, or it would
        // stay shrunk at 0.9.
        b.interactable = false;
        Release(At);
        Hold(0.3f);
        Assert.Equal(1f, b.transform.localScale.X, 3);

        // Not usable from the start: no shrinking at all.
        Press(At);
        Hold(0.3f);
        Assert.Equal(1f, b.transform.localScale.X, 3);
        Release(At);
    }

    [Fact]
    public void A_quick_release_grows_back_from_the_pressed_scale()
    {
        var b = ui.Add<Button>("btn", 100, 100, 100, 100);
        // The button field is left unset here, and the effect must work all the same.
        b.sceneObject.AddComponent<UIButtonHelper>();
        Press(At);
        Release(At);
        Step();
        // One step after the release the scale is still close to 0.9, so the growth starts from
        // the fully pressed scale even though the press was too short to shrink that far
        // gradually.
        Assert.InRange(b.transform.localScale.X, 0.9f, 0.92f);
        Hold(0.3f);
        Assert.Equal(1f, b.transform.localScale.X, 3);
    }

    [Fact]
    public void ToggleHelper_shows_its_objects_and_registers_its_handler_once()
    {
        var t = ui.Add<Toggle>("toggle", 0, 0, 50, 50);
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        var helper = t.sceneObject.AddComponent<ToggleHelper>();
        helper.Activate = [on];
        helper.NoActivate = [off];
        var calls = new List<bool>();
        helper.AddLuaOnValueChanged(calls.Add);
        helper.AddListener();
        helper.AddListener();
        // Switches the objects and calls the handler with true but leaves the toggle's own isOn
        // false. Setting IsOn to true is therefore still a change, which gives true, true, false.
        // A handler registered twice would add further entries.
        helper.SetToggleValue(true);
        Assert.True(on.activeSelf);
        Assert.False(off.activeSelf);
        Assert.False(t.isOn);
        helper.IsOn = true;
        helper.IsOn = false;
        Assert.Equal([true, true, false], calls);
        Assert.False(on.activeSelf);
    }

    [Fact]
    public void UIComponent_finds_parts_and_components_by_table_name_without_adding_any()
    {
        var root = new SceneObject("panel").AddComponent<UIComponent>();
        var img = ui.Add<Image>("icon", 0, 0, 10, 10);
        var twin = new SceneObject("icon");
        var lbl = new SceneObject("label", typeof(RectTransform));
        // Two objects share the name "icon". The first in the list wins, and the clash is warned
        // about once although the name is looked up twice.
        root.managerObjs = [img.sceneObject, twin, lbl];
        Assert.Same(img, root.GetComponent("icon", "Image"));
        Assert.Same(img.sceneObject, root.GetComponent("icon", "SceneObject"));
        Assert.Same(lbl.transform, root.GetComponent("label", "RectTransform"));
        Assert.Null(root.GetComponent("label", "Text"));
        Assert.Null(root.GetComponent("label", "TweenEx"));
        // Asking for a missing TweenEx returns null and must not add one to the object.
        Assert.Null(lbl.GetComponent<TweenEx>());
        Assert.Null(root.GetComponent("nothing", "Image"));
        Assert.Single(Logs.Warnings, w => w == "包含了相同的元素,元素名:icon");
        Assert.Contains("在nameForType内未找到组件:label  TweenEx", Logs.Texts);

        // Valid indices are 0 to 2, so -1 and 3 each log a warning and change nothing, while 2
        // switches off the label.
        root.SetActive(-1, false);
        root.SetActive(3, false);
        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("未找到相应的物体,物体下标:")));
        root.SetActive(2, false);
        Assert.False(lbl.activeSelf);
    }

    [Fact]
    public void AddBtnClick_twice_keeps_only_the_second_handler_and_others_listeners()
    {
        var root = new SceneObject("panel").AddComponent<UIComponent>();
        var b = ui.Add<Button>("btn", 100, 100, 100, 100);
        var calls = new List<string>();
        b.onClick.AddListener(() => calls.Add("other"));
        root.AddBtnClick(b, _ => calls.Add("first"));
        // Replaces the handler added through the panel a line earlier but leaves the plain
        // listener "other" in place, so a click gives two entries and not three.
        root.AddBtnClick(b, o => calls.Add("second:" + o.name));
        Click(At);
        Assert.Equal(["other", "second:btn"], calls);
        Assert.Single(Logs.Warnings, w => w == "btn重复添加点击事件");
    }

    [Fact]
    public void RichLabelHelper_puts_sprite_tags_for_sprite_characters_and_escapes_outside_markup()
    {
        var label = ui.Add<RichLabelVui>("label", 0, 0, 400, 50);
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.Create(tex, new Kestrel.Engine.Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var table = new TextSpriteAsset();
        // The position in the table is the number in the sprite tag: U+E000 to U+E002 get 0 to 2,
        // and the emoji added next gets 3.
        for (uint i = 0; i < 3; i++) table.spriteCharacterTable.Add(new TextSpriteCharacter(0xE000 + i, sprite));
        table.spriteCharacterTable.Add(new TextSpriteCharacter(0x1F600, sprite));
        label.spriteAsset = table;
        var helper = label.sceneObject.AddComponent<RichLabelHelper>();

        helper.SetText("a\uE002u😀");
        Assert.Equal("a<sprite=2>u<sprite=3>", label.text);
        // tempStr holds each UTF-16 unit as "u" and four hex digits, so the emoji takes two
        // groups, d83d and de00. The plain letter u is itself encoded as u0075, which keeps the
        // decoding unambiguous.
        Assert.Equal("u0061ue002u0075ud83dude00", helper.tempStr);
        Assert.Equal("a\uE002u😀", RichLabelHelper.UnicodeToString(helper.tempStr));

        // Escaped markup must pass through SetText as plain characters while the sprite character
        // behind it is still turned into a tag.
        helper.SetText(RichLabelHelper.EscapeMarkup("<color=red>Bob</color>") + "\uE000");
        Assert.StartsWith("<\u200Bcolor=red>", label.text);
        Assert.EndsWith("<sprite=0>", label.text);

        helper.SetText("");
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_label_without_a_sprite_table_shows_its_text_unchanged()
    {
        var label = ui.Add<RichLabelVui>("label", 0, 0, 400, 50);
        var helper = label.sceneObject.AddComponent<RichLabelHelper>();
        // Without a table there is no index to look up, so the character stays as it is and no
        // error is logged.
        helper.text = "plain \uE000";
        Assert.Equal("plain \uE000", label.text);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Inline_sprites_are_drawn_in_the_text()
    {
        var label = ui.Add<RichLabelVui>("label", 0, 0, 400, 50);
        var tex = new Texture2D(8, 4);
        var table = new TextSpriteAsset();
        table.spriteCharacterTable.Add(new TextSpriteCharacter(0xE000, Sprite.Create(tex, new Kestrel.Engine.Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f))));
        label.spriteAsset = table;
        label.fontSize = 20;
        var gen = new TextGenerator();
        gen.Populate("a<sprite=0>b<sprite=9>", label.GetGenerationSettings(new Vector2(400, 50)));
        // A valid sprite tag becomes the single placeholder U+FFFC; index 9 is not in the
        // one-entry table, so that tag stays as literal text.
        Assert.Equal("a\uFFFCb<sprite=9>", gen.displayText);
        Assert.Contains(tex, gen.textures);
        // The 8 × 4 sprite is scaled to the font size of 20 in height, a factor of 5, so its width
        // is 8 × 5 = 40.
        Assert.Equal(40f, gen.characters[1].charWidth, 3);
    }
}
