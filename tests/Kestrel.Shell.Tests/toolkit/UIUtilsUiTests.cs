/*
 * Runs the facade's widget operations from Lua and checks their effect on texts, images, buttons,
 * toggles and masks. Tests create controls under UINode, publish them as Lua globals, and compare
 * component state, returned values and log lines. Clicks are simulated by Click, which sets Input
 * and advances frames, so a handler has run by the time it returns. Several tests also watch how
 * long a Lua function lives: they put it in a table with weak keys, drop their own reference,
 * collect, and see whether the entry is still there.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Texts, colours, images, clicks, raycast switches and hit tests through the facade from Lua.</summary>
public sealed class UIUtilsUiTests : FacadeTest
{
    const string Prelude = "local U = Kestrel.UIUtils\n";

    [Fact]
    public void Texts_and_their_clearing()
    {
        var label = Element("Label", UINode, Vector2.Zero, new Vector2(200, 40), typeof(Text));
        var inner = Element("Inner", label.transform, Vector2.Zero, new Vector2(200, 40), typeof(Text));
        var hidden = Element("Hidden", label.transform, Vector2.Zero, new Vector2(200, 40), typeof(Text));
        // Has no Text, so it shows what text operations do with an object they cannot serve.
        var bare = Element("Bare", UINode, Vector2.Zero, Vector2.One);
        Global("label", label);
        Global("bare", bare);
        var r = Lua(Prelude + @"
            U.SetText(label, '你好 Kestrel'); U.SetChildText(label, 'Inner', 'inner'); U.SetChildText(label, 'Hidden', 'hidden')
            U.SetText(bare, 'ignored'); U.SetText(nil, 'ignored')
            local before = U.GetText(label)
            U.SetTextColor(label, 0x336699FF); U.SetSpaceFont(label, 1.5)
            return before, U.GetText(bare), U.GetText(nil)");
        // Reading the text of an object without a label, or of nil, gives an empty string and not
        // nil, so scripts can use the result directly.
        Assert.Equal(new object[] { "你好 Kestrel", "", "" }, r);
        var text = label.GetComponent<Text>()!;
        Assert.Equal(1.5f, text.lineSpacing);
        // Red is the highest byte: 0x33 is 51, and 51 × 0.00392157 is about 0.2.
        Assert.Equal(0x33 * 0.00392157f, text.color.r, 6);
        hidden.SetActive(false);
        // Neither 3 nor -1 clears anything, as the text that is still there afterwards shows.
        Lua(Prelude + "U.ClearAllText(label, 3); U.ClearAllText(label, -1)");
        Assert.Equal("inner", inner.GetComponent<Text>()!.text);
        Lua(Prelude + "U.ClearAllText(label, 1)");
        // With 1 the label's own text and that of its active child are emptied; the inactive child
        // is skipped and keeps its text.
        Assert.Equal(("", "", "hidden"), (text.text, inner.GetComponent<Text>()!.text, hidden.GetComponent<Text>()!.text));
        // Covers the calls on bare and nil as well: they are ignored without so much as a warning.
        Assert.DoesNotContain(Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The top byte is 0xFF, which sets the sign bit of a 32-bit number. The same bits are
    /// therefore 4286578943 when written out and -8388353 when they come from the bit module, and
    /// both must unpack to red 255, green 128, blue 0, alpha 255.
    /// </summary>
    [Theory]
    // The same orange, written as a number and built with the bit module (which gives a negative number).
    [InlineData("0xFF8000FF")]
    [InlineData("bit.bor(bit.lshift(0xFF, 24), bit.lshift(0x80, 16), bit.lshift(0x00, 8), 0xFF)")]
    [InlineData("bit.tobit(0xFF8000FF)")]
    public void Packed_colours_mean_the_same_however_they_were_built(string packed)
    {
        var img = Element("Img", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var child = Element("Child", img.transform, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        Global("img", img);
        // SetImageColor paints the named image alone; the child gets its colour from
        // SetAllImageColor, so checking both objects covers the two ways of unpacking.
        Lua(Prelude + $"local bit = require 'bit'; U.SetImageColor(img, {packed}); U.SetAllImageColor(img, {packed})");
        foreach (var c in new[] { img.GetComponent<Image>()!.color, child.GetComponent<Image>()!.color })
        {
            // Not 1: 255 × 0.00392157 in single precision is a little more.
            Assert.Equal(255 * 0.00392157f, c.r);
            Assert.True(c.r > 1f);
            // About 0.502. The comparisons are exact, since the same single-precision product is
            // expected on both sides.
            Assert.Equal(128 * 0.00392157f, c.g);
            Assert.Equal(0f, c.b);
            Assert.Equal(c.r, c.a);
        }
    }

    [Fact]
    public void Image_colours_fades_fills_and_their_logs()
    {
        var img = Element("Img", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var child = Element("Child", img.transform, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var plain = Element("Plain", UINode, Vector2.Zero, new Vector2(10, 10));
        Global("img", img);
        Global("plain", plain);
        // The colour is passed as four numbers and as a Color, and the target as an object and as
        // an Image, to reach different overloads. The calls on plain and nil have nothing to work
        // on and must not stop the chunk.
        Lua(Prelude + @"
            U.SetImageColor(img, 1, 0, 0, 1)
            U.SetImageColor(img:GetComponent('Image'), 0, 1, 0, 1)
            U.SetImageColor(U.GetChildImage(img, 'Child'), Color(0, 0, 1, 1))
            U.SetImageFade(img, 0.5); U.SetAllImageFade(U.GetChildTransform(img, 'Child'), 0.25)
            U.SetImageFillAmount(img, 0.3)
            U.SetImageColor(plain, 1, 1, 1, 1); U.SetImageColor(nil, Color(1, 1, 1, 1)); U.SetImageFade(plain, 1); U.SetAllImageFade(plain, 1)
            U.SetImageNativeSize(plain); U.SetImageColor(plain, 0xFFFFFFFF)");
        var c = img.GetComponent<Image>()!.color;
        // The second colour, green, replaced the first; the fade then changed only the alpha, to
        // 0.5.
        Assert.Equal(new Color(0, 1, 0, 0.5f), c);
        // The fade started at Child, so its 0.25 does not reach the parent image.
        Assert.Equal(new Color(0, 0, 1, 0.25f), child.GetComponent<Image>()!.color);
        Assert.Equal(0.3f, img.GetComponent<Image>()!.fillAmount);
        var errors = Errors.ToList();
        // Only the end is compared, because text that comes before the bracket is not part of what
        // is checked.
        Assert.Contains(errors, e => e.EndsWith("] SetImageColor go对象中没有Image组件"));
        // A nil target fits both the object and the image overload, so the message of either is
        // accepted.
        Assert.Contains(errors, e => e.EndsWith("] SetImageColor img对象为null") || e.EndsWith("] SetImageColor go对象为null"));
        Assert.Contains("go对象没有组件Image", errors);
        Assert.Contains("go对象下没有组件Image", errors);
        Assert.Contains(errors, e => e.EndsWith("] SetImageNativeSize go对象中没有Image组件"));
        // Six calls in the chunk have no image to work on, but only five errors are expected. A
        // log line added to or dropped from these operations breaks this count.
        Assert.Equal(5, errors.Count);
    }

    [Fact]
    public void Blur_changes_only_the_images_own_material()
    {
        var shared = new Material((Shader?)null) { name = "shared" };
        var a = Element("A", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        var b = Element("B", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        a.GetComponent<Image>()!.material = shared;
        // Both images use one material, so a blur written straight into it would show on B too.
        b.GetComponent<Image>()!.material = shared;
        Global("a", a);
        // Blurring twice checks that the second call still works on the image's own material and,
        // with the restore below, that the shared one is remembered rather than the first blurred
        // one.
        Lua(Prelude + "U.SetImageBlur(a, 3); U.SetImageBlur(a, 4)");
        var own = a.GetComponent<Image>()!.material!;
        Assert.NotSame(shared, own);
        Assert.Equal(4f, own.GetFloat("_Size"));
        Assert.False(shared.HasProperty("_Size"));
        Assert.Same(shared, b.GetComponent<Image>()!.material);
        ImageMaterials.Restore(a.GetComponent<Image>()!);
        Assert.Same(shared, a.GetComponent<Image>()!.material);
        // No frame has passed since Restore, so the private material is destroyed at once and not
        // at the end of the frame.
        Assert.False(EngineObject.IsAlive(own));
    }

    /// <summary>
    /// Publishes the button in Lua under its own name. The Image gives it something to be hit on,
    /// and the size of 100 × 60 is what the hit tests calculate with.
    /// </summary>
    SceneObject ButtonAt(string name, Vector2 position)
    {
        var o = Element(name, UINode, position, new Vector2(100, 60), typeof(Image), typeof(Button));
        Global(name, o);
        return o;
    }

    /// <summary>
    /// Press and release fall in separate frames, since the event system has to see the button go
    /// down and then up to make a click of it. The pointer stays where it was put.
    /// </summary>
    void Click(Vector2 screen)
    {
        Input.SetPointer(screen);
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    [Fact]
    public void A_replaced_click_handler_lets_its_function_go_and_the_new_one_runs()
    {
        var button = ButtonAt("ok", new Vector2(0, 0));
        // first is set to nil at the end so that only the button can keep the function alive; the
        // table with weak keys shows whether it does.
        Lua(Prelude + @"
            clicks, weak = {}, setmetatable({}, { __mode = 'k' })
            local first = function() clicks[#clicks + 1] = 'first' end
            weak[first] = 'first'
            U.OnBtnClick(ok, first)
            first = nil");
        Click(new Vector2(960, 540));
        Lua("collectgarbage(); collectgarbage()");
        // The function must survive collection while it is the current handler. The chunk returns
        // the label stored with it and not the function itself, which would hand C# a reference to
        // it.
        Assert.Equal("first", Lua("return next(weak) and weak[next(weak)]")[0]);
        // Passes the transform where the first call passed the object; both must find the same
        // button, or the old handler would remain.
        Lua(Prelude + "U.OnBtnClick(ok.transform, function() clicks[#clicks + 1] = 'second' end)");
        Click(new Vector2(960, 540));
        Assert.Equal(true, Lua("collectgarbage(); collectgarbage(); return next(weak) == nil")[0]);
        // One entry for each click: the second click did not run the replaced handler again.
        Assert.Equal("first,second", Lua("return table.concat(clicks, ',')")[0]);

        // A nil from a script clears; a handler set up with the button stays.
        int setUp = 0;
        // Persistent listeners stand for those set up with the control; clearing the script's
        // handler must leave them in place.
        button.GetComponent<Button>()!.onClick.AddPersistentListener(() => setUp++);
        Lua(Prelude + "U.OnBtnClick(ok, nil)");
        Click(new Vector2(960, 540));
        Assert.Equal("first,second", Lua("return table.concat(clicks, ',')")[0]);
        Assert.Equal(1, setUp);
    }

    [Fact]
    public void Click_and_toggle_handlers_let_their_functions_go_with_their_control()
    {
        var button = ButtonAt("ok", new Vector2(0, 0));
        var toggle = Element("Check", UINode, new Vector2(300, 0), new Vector2(60, 60), typeof(Image), typeof(Toggle));
        Global("check", toggle);
        Lua(Prelude + @"
            states, weak = {}, setmetatable({}, { __mode = 'k' })
            local f = function() end
            local g = function(on) states[#states + 1] = tostring(on) end
            weak[f] = true; weak[g] = true
            U.AddOnClickButton(ok, f); U.OnToggleClick(check, g)
            f, g = nil, nil");
        // The toggle is 300 to the right of the centre at (960, 540). One click gives "true", so
        // it started switched off, and the button was not touched.
        Click(new Vector2(960 + 300, 540));
        Assert.Equal("true", Lua("return table.concat(states, ',')")[0]);
        EngineObject.Destroy(button);
        EngineObject.Destroy(toggle);
        // Destroy waits for the end of the frame, so the handlers are released only after this.
        Frame();
        // Both functions are in the table, so it is empty only if the button and the toggle have
        // each let theirs go.
        Assert.Equal(true, Lua("collectgarbage(); collectgarbage(); return next(weak) == nil")[0]);
    }

    [Fact]
    public void Removing_click_handlers_and_interactable_switches()
    {
        var button = ButtonAt("ok", Vector2.Zero);
        Lua(Prelude + "n = 0; U.AddOnClickButton(ok, function() n = n + 1 end); U.AddOnClickButton(ok, function() n = n + 10 end)");
        Click(new Vector2(960, 540));
        // 1 + 10: AddOnClickButton adds to the handlers already there, where OnBtnClick replaces
        // its earlier one.
        Assert.Equal(11.0, Lua("return n")[0]);
        Lua(Prelude + "U.RemoveOnClickButton(ok); U.SetButtonInteractable(ok, false)");
        Assert.Equal(false, Lua(Prelude + "return U.GetButtonInteractable(ok)")[0]);
        // The form with a path looks for the button below the given object; the form with nil only
        // logs.
        Lua(Prelude + "U.SetButtonInteractable(U.GetSceneObjectNode('UINode'), 'ok', true); U.SetButtonInteractable(nil, true)");
        Assert.True(button.GetComponent<Button>()!.interactable);
        Assert.Contains(Errors, e => e.EndsWith("] SetButtonInteractable go对象为null"));
        // Adding a handler to an object without a button raises, so a script learns at once that
        // its function will not run.
        Assert.Contains("AddOnClickButton: the button of 'UINode' is missing", LuaError(Prelude + "U.AddOnClickButton(U.GetSceneObjectNode('UINode'), function() end)"));
    }

    [Fact]
    public void Raycast_switches_and_masks()
    {
        var img = Element("Img", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image), typeof(Mask));
        var label = Element("Label", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Text));
        Global("img", img);
        Global("label", label);
        // The flag and the number may come in either order. In these calls 1 reaches the Image and
        // 2 the Text, and a nil object is ignored.
        Lua(Prelude + "U.SetRaycast(img, false, 1); U.SetRaycast(label, 2, false); U.SetRaycast(nil, true, 1); U.SetMaskEnabled(img, false); U.SetRectMask2DEnabled(img, false)");
        Assert.False(img.GetComponent<Image>()!.raycastTarget);
        Assert.False(label.GetComponent<Text>()!.raycastTarget);
        Assert.False(img.GetComponent<Mask>()!.enabled);
        // The object has a Mask but no RectMask2D, so this entry comes from SetRectMask2DEnabled,
        // although its text carries the name SetMaskEnabled.
        Assert.Contains(Errors, e => e.EndsWith("] UIUtils.SetMaskEnabled：no find Mask Component."));
        // An object that exists but lacks the requested kind of graphic raises, unlike the nil
        // object above.
        Assert.Contains("the text label of 'Img' is missing", LuaError(Prelude + "U.SetRaycast(img, true, 2)"));
    }

    [Fact]
    public void The_mouse_as_touch_hits_rectangles_with_the_right_and_top_edges_outside()
    {
        // A 100 × 60 button centred on the screen of an overlay canvas at scale 1: x 910 … 1010, y 510 … 570.
        var button = ButtonAt("ok", Vector2.Zero);
        Global("canvas", Canvas);
        Frame();
        var r = Lua(Prelude + @"
            local rt = ok.transform
            local inside = function(x, y) return U.RectContainsScreenPoint(Vector3(x, y, 0), canvas, rt, nil) end
            local rect = U.GetSpaceRect(canvas, rt, nil)
            return inside(910, 510), inside(1009.9, 569.9), inside(1010, 540), inside(960, 570), rect.x, rect.y, rect.width, rect.height");
        // The left and bottom edges belong to the rectangle and the right and top ones do not: x =
        // 910 is inside and x = 1010 is outside. Each of the two misses fails on one axis only.
        Assert.Equal(new object[] { true, true, false, false, 910.0, 510.0, 100.0, 60.0 }, r);

        // Nothing is pressed yet, so there is no touch to test.
        Assert.Equal(false, Lua(Prelude + "return U.CheckFirstTouchObjByName('ok')")[0]);
        Input.SetPointer(new Vector2(950, 530));
        Input.SetMouseButton(0, true);
        Frame();
        // The held mouse button counts as the first touch, and the name is compared with regard to
        // case.
        Assert.Equal(new object[] { true, false }, Lua(Prelude + "return U.CheckFirstTouchObjByName('ok'), U.CheckFirstTouchObjByName('OK')"));
        Assert.Equal(true, Lua(Prelude + "return U.IsClickInUI(ok.transform, canvas)")[0]);
        // The button is still held and only the position changes, so the answer follows the
        // pointer and not the place where the press began.
        Input.SetPointer(new Vector2(10, 10));
        Frame();
        Assert.Equal(false, Lua(Prelude + "return U.CheckFirstTouchObjByName('ok')")[0]);
        Assert.Equal(false, Lua(Prelude + "return U.IsClickInUI(ok.transform, canvas)")[0]);

        // No canvas given and none on the object: the one of "UINode" is taken, and there is none there yet.
        Input.SetPointer(new Vector2(950, 530));
        Frame();
        Assert.Equal(false, Lua(Prelude + "return U.IsClickInUI(ok.transform, nil)")[0]);
        Assert.Contains("未找到canvas", Errors);
        UINode.sceneObject.AddComponent<Canvas>();
        // The canvas is looked up anew on each call, so the one just added is found without
        // waiting for a frame.
        Assert.Equal(true, Lua(Prelude + "return U.IsClickInUI(ok.transform, nil)")[0]);
    }

    [Fact]
    public void Without_a_UI_root_the_hit_test_is_false_and_logged()
    {
        // Only the name changes. The transform still works as a parent for the button, while a
        // search for "UINode" by name now finds nothing.
        UINode.sceneObject.name = "Elsewhere";
        var button = ButtonAt("ok", Vector2.Zero);
        Assert.Equal(false, Lua(Prelude + "return U.IsClickInUI(ok.transform, nil)")[0]);
        Assert.Contains(Lines, l => l.Text.Contains("there is no \"UINode\" object"));
    }

    [Fact]
    public void Widgets_not_in_this_build_answer_as_missing_and_let_their_functions_go()
    {
        var panel = Element("Panel", UINode, Vector2.Zero, new Vector2(10, 10));
        Global("panel", panel);
        // The function goes to two operations that have no widget to attach it to, and must be
        // collectable straight afterwards, so neither may have kept it. The empty path stands for
        // the panel itself, which has no particle systems and gives an empty table; the path that
        // leads nowhere gives nil.
        var r = Lua(Prelude + @"
            local weak = setmetatable({}, { __mode = 'k' })
            local f = function() end
            weak[f] = true
            U.TableViewOnItemRender(panel, f); U.OnBtnPress(panel, f)
            f = nil
            collectgarbage(); collectgarbage()
            return next(weak) == nil, U.TableViewGetIndex(panel, panel), U.TableViewInsertData(panel, {}, 1), U.TableViewGetPageSize(panel),
                U.GetChildButtonEx(panel, ''), #U.GetAllParticleSystemInChild(panel, ''), U.GetAllParticleSystemInChild(panel, 'none')");
        Assert.Equal(new object?[] { true, -1.0, -1.0, 0.0, null, 0.0, null }, r);
        Lua(Prelude + "U.SetRichLabelColor(panel, Color(1, 0, 0, 1))");
        Assert.Contains(Errors, e => e.EndsWith("] SetRichLabelColor go对象中没有RichLabel组件"));
    }
}
