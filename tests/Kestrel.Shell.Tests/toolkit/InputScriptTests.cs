/*
 * Places UI elements with a PointerDriver, hands them to the Lua VM as globals and runs a chunk
 * that attaches handlers or sets fields. The test then plays pointer gestures or steps from C# and
 * reads back what the script left in Lua. Order matters: globals must be set before the chunk that
 * uses them, and the chunk must create the table trace before a gesture fires a handler.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.Testing.PointerDriver;

namespace Kestrel.Shell.Tests;

/// <summary>The input components, pagers and the guide mask as scripts set them up, through the real VM.</summary>
public sealed class InputScriptTests : LuaTest
{
    readonly PointerDriver ui;

    public InputScriptTests() => ui = new PointerDriver();

    /// <summary>
    /// Joins the script's entries with spaces; it needs trace to exist, since table.concat raises
    /// an error on nil.
    /// </summary>
    string Trace => (string)Vm.DoString("return table.concat(trace, ' ')")[0]!;

    [Fact]
    public void Script_handlers_hear_long_presses_named_parts_and_pulls()
    {
        var button = ui.Add<ButtonEx>("spin", 100, 100, 100, 100);
        // A pulled item rests at the origin of its slot: it springs back there.
        var item = ui.Box("item", 0, 0, 200, 60, ui.Box("slot", 400, 100, 200, 60));
        // The image fills the item and receives the pointer, while the drag handlers are set on
        // its parent, so the test also covers events passing from child to parent.
        ui.Add<Image>("hit", 0, 0, 200, 60, item).raycastTarget = true;
        var panel = new SceneObject("panel").AddComponent<UIComponent>();
        // The panel finds parts by object name in this list, so both objects must be in it before
        // the chunk asks for 'spin' and 'item'.
        panel.managerObjs = [button.sceneObject, item.sceneObject];
        Vm["panel"] = panel;
        Vm.DoString("""
            trace = {}
            local btn = panel:GetComponent('spin', 'Button')
            local ex = panel:GetSceneObject('spin'):GetComponent(typeof(Kestrel.ButtonEx))
            ex.onLongPress:AddListener(function() trace[#trace + 1] = 'long' end)
            ex.onPress:AddListener(function() trace[#trace + 1] = 'press' end)
            panel:AddBtnClick(btn, function(o) trace[#trace + 1] = 'click:' .. o.name end)
            local item = panel:GetComponent('item', 'SceneObject')
            Kestrel.UIUtils.SetStartDrag(item, function() trace[#trace + 1] = 'pulled' end)
            Kestrel.UIUtils.SetEndDrag(item, function() trace[#trace + 1] = 'released' end)
            """);
        Press(new Vector2(150, 150));
        // Holding for 0.6 s turns the first press into a long press, which suppresses its click.
        // The trace so far is "press long", and the short Click that follows adds "press
        // click:spin".
        Hold(0.6f);
        Release(new Vector2(150, 150));
        Click(new Vector2(150, 150));
        Drag(new Vector2(500, 130), new Vector2(500, 200), 4);
        Step();
        Assert.Equal("press long press click:spin pulled released", Trace);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_script_builds_a_guide_that_lets_one_button_through()
    {
        var go = ui.Add<Button>("go", 100, 100, 100, 60);
        var shop = ui.Add<Button>("shop", 400, 100, 100, 60);
        var maskRect = ui.Box("guide", 0, 0, 1280, 720);
        // The chunk fetches these two children with transform:Find, so their names must match the
        // strings used there.
        ui.Box("outline", 0, 0, 10, 10, maskRect);
        ui.Box("marker", 0, 0, 10, 10, maskRect);
        Vm["go"] = go;
        Vm["shop"] = shop;
        Vm["guide"] = maskRect.sceneObject;
        Vm.DoString("""
            trace = {}
            go.onClick:AddListener(function() trace[#trace + 1] = 'go' end)
            shop.onClick:AddListener(function() trace[#trace + 1] = 'shop' end)
            local mask = guide:AddComponent(typeof(Kestrel.HollowOutMask))
            mask._recthollcircle = guide.transform:Find('outline')
            mask._rectholleffect = guide.transform:Find('marker')
            mask:SetTargetObj(go.transform)
            mask:RefreshView()
            mask:SetStrike(true)
            """);
        Step();
        // The two clicks land on the centres of go and shop. The guide covers both buttons, so
        // "go" alone in the trace shows that the mask opens over its target and blocks elsewhere.
        Click(new Vector2(150, 130));
        Click(new Vector2(450, 130));
        Assert.Equal("go", Trace);
    }

    [Fact]
    public void A_script_fills_a_rich_label_and_counts_with_the_slider()
    {
        var label = ui.Add<RichLabelVui>("label", 0, 0, 300, 40);
        var table = new TextSpriteAsset();
        // As the sole entry this character has index 0, which is the number in the expected sprite
        // tag. The sprite itself may be null because the test reads the label's text and not its
        // drawing.
        table.spriteCharacterTable.Add(new TextSpriteCharacter(0x1F600, null));
        label.spriteAsset = table;
        var slider = ui.Add<Slider>("slider", 0, 100, 300, 20);
        Vm["label"] = label.sceneObject;
        Vm["slider"] = slider.sceneObject;
        Vm.DoString("""
            local helper = label:AddComponent(typeof(Kestrel.RichLabelHelper))
            helper:SetText(Kestrel.RichLabelHelper.EscapeMarkup('<b>Ann</b>') .. ' 😀')
            shown = label:GetComponent(typeof(Kestrel.Engine.RichLabelVui)).text
            slider:AddComponent(typeof(Kestrel.TweenEx)):DOSliderMove(0.75, 0.2)
            """);
        // Escaping puts a zero-width space (U+200B) after each opening angle bracket, so the name
        // shows as plain characters; the sprite tag, added afterwards, stays real markup.
        Assert.Equal("<\u200Bb>Ann<\u200B/b> <sprite=0>", Vm["shown"]);
        for (int i = 0; i < 15; i++) Step();
        Assert.Equal(0.75f, slider.value, 3);
    }
}
