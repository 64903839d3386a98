/*
 * Tests how LuaBehaviour ties Lua functions to buttons, scroll views, input fields and sliders,
 * and how it passes start and destruction on to script tables. Most tests register recorder
 * functions on the panel built by BehaviourTest, fire the control's event from C# and read the
 * calls back with CallCount and CallAt. The controller table given to AddCtrlLuaTable is shared by
 * the listeners: once set, it comes first in their arguments, even for listeners added before it.
 * Start and destruction are observed by running Frame.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

public sealed class LuaBehaviourTests : BehaviourTest
{
    [Fact]
    public void A_click_listener_added_twice_keeps_the_first_and_passes_the_controller_table_once_set()
    {
        // The second call passes the transform and still counts as a duplicate, so registrations
        // are kept per object, whichever overload is used.
        Vm.DoString("close = child('Close') beh:AddClick(close, recorder('first')) beh:AddClick(close.transform, recorder('second'))");
        var close = Child("Close");
        var click = close.GetComponent<Button>()!.onClick;
        click.Invoke();
        Vm.DoString("ctrl = {} beh:AddCtrlLuaTable(ctrl)");
        // The listener itself is unchanged, yet its arguments grow from (object) to (table,
        // object), so the table is looked up at click time and not when the listener is added.
        click.Invoke();

        Assert.Single(Logged(LogLevel.Warning, "Close重复添加点击事件"));
        Assert.Equal(2, CallCount);
        var (tag, args) = CallAt(1);
        Assert.Equal("first", tag);
        Assert.Same(close, Assert.Single(args));
        (tag, args) = CallAt(2);
        Assert.Equal("first", tag);
        Assert.Equal(2, args.Length);
        // The comparison is made inside Lua, where == on plain tables tests identity.
        Assert.Equal(true, Eval("calls[2].args[1] == ctrl"));
        Assert.Same(close, args[1]);
    }

    [Fact]
    public void RemoveClick_releases_the_function_clears_the_button_and_lets_it_be_added_again()
    {
        var close = Child("Close");
        var click = close.GetComponent<Button>()!.onClick;
        var first = Recorder("first");
        int others = 0;
        Beh.AddClick(close, first);
        // A plain C# listener that the behaviour knows nothing about. It stays at 0 as well,
        // because RemoveClick empties the button's whole event and not just its own entry.
        click.AddListener(() => others++);

        Beh.RemoveClick(close);
        click.Invoke();
        // The behaviour takes over the function it is given: removing the click releases it, so
        // the caller must not use it afterwards.
        Assert.False(first.IsAlive);
        Assert.Equal((0, 0), (CallCount, others));

        var second = Recorder("second");
        Beh.AddClick(close, second);
        click.Invoke();
        // No warning means that RemoveClick also dropped the registration, and not only the
        // listener.
        Assert.Empty(Logged(LogLevel.Warning, "Close重复添加点击事件"));
        Assert.Equal("second", CallAt(1).tag);

        // Clearing lets every function go; the listeners stay on the button and do nothing.
        Beh.ClearClick();
        click.Invoke();
        Assert.False(second.IsAlive);
        Assert.Equal(1, click.listenerCount);
        Assert.Equal(1, CallCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scroll_listener_and_a_click_listener_live_side_by_side_on_one_object()
    {
        var list = Child("List");
        list.AddComponent<Button>();
        // Click and scroll registrations are tracked separately, so the first two calls both
        // succeed on one object. The third repeats the scroll registration and is refused, with
        // the same warning text that clicks use.
        Vm.DoString("list = child('List') beh:AddClick(list, recorder('click')) beh:AddScrollRectOnValueChanged(list.transform, recorder('scroll')) beh:AddScrollRectOnValueChanged(list, recorder('again'))");
        var scroll = list.GetComponent<ScrollRect>()!.onValueChanged;
        list.GetComponent<Button>()!.onClick.Invoke();
        scroll.Invoke(new Vector2(0.25f, 0.75f));
        Vm.DoString("ctrl = {} beh:AddCtrlLuaTable(ctrl)");
        scroll.Invoke(new Vector2(1f, 0f));

        Assert.Single(Logged(LogLevel.Warning, "List重复添加点击事件"));
        Assert.Equal(3, CallCount);
        var (tag, args) = CallAt(1);
        // The Calls comparer is needed because default tuple equality would compare the args
        // arrays by reference.
        Assert.Equal(("click", new object?[] { list }), (tag, args), Calls);
        (tag, args) = CallAt(2);
        Assert.Equal("scroll", tag);
        // Scroll listeners receive the position and then the object; with a controller table set,
        // the order is table, position, object.
        Assert.Same(list, args[1]);
        Assert.Equal(new object?[] { 0.25, 0.75 }, Vm.DoString("local p = calls[2].args[1] return p.x, p.y"));
        (tag, args) = CallAt(3);
        Assert.Equal("scroll", tag);
        Assert.Same(list, args[2]);
        Assert.Equal(new object?[] { true, 1.0, 0.0 }, Vm.DoString("local c = calls[3].args return c[1] == ctrl, c[2].x, c[2].y"));

        Beh.RemoveScrollRectOnValueChanged(list);
        // This fires the event object fetched before the removal, so an unchanged count shows that
        // holders of the old reference reach no listener either.
        scroll.Invoke(Vector2.Zero);
        Assert.Equal(0, list.GetComponent<ScrollRect>()!.onValueChanged.listenerCount);
        Assert.Equal(3, CallCount);
    }

    [Fact]
    public void An_input_field_calls_its_global_function_with_the_controller_table_and_the_text()
    {
        // Input fields take the dotted name of a global function instead of a function value. Of
        // the three registrations the first is kept, 'Ui.Other' is refused as a duplicate with a
        // warning, and the empty name is refused with an error.
        Vm.DoString("""
            names = {}
            Ui = { OnName = function(ctrl, text) names[#names + 1] = tostring(ctrl == ctrlT) .. ':' .. text end }
            ctrlT = {}
            beh:AddCtrlLuaTable(ctrlT)
            beh:AddChangeInputField(child('Name'), 'Ui.OnName')
            beh:AddChangeInputField(child('Name').transform, 'Ui.Other')
            beh:AddChangeInputField(child('Name'), '')
            """);
        // Setting the text raises the change event at once, so no Frame is needed before reading
        // names.
        Child("Name").GetComponent<InputField>()!.text = "kestrel";
        Assert.Equal("true:kestrel", Eval("table.concat(names, ',')"));
        Assert.Single(Logged(LogLevel.Warning, "Name重复添加点击事件"));
        Assert.Single(Logged(LogLevel.Error, "添加监听的对象go为空或luafunc=nil"));
    }

    [Fact]
    public void Bad_targets_are_refused_with_the_message_and_change_nothing()
    {
        const string Bad = "添加监听的对象go为空或luafunc=nil";
        var dead = Recorder("dead");
        dead.Release();
        Beh.AddClick((SceneObject?)null, Recorder("x"));
        Beh.AddClick(Child("Close"), dead);
        Beh.AddClick((Transform?)null, Recorder("y"));
        Beh.AddClick(Child("Close").transform, null);
        Beh.AddScrollRectOnValueChanged((SceneObject?)null, Recorder("z"));
        Beh.AddChangeInputField((SceneObject?)null, "Ui.OnName");
        // The six refused calls leave three error lines and one info line with this text, so the
        // level is not the same for every way in, and each level is counted on its own.
        Assert.Equal(3, Logged(LogLevel.Error, Bad).Count);
        Assert.Single(Logged(LogLevel.Info, Bad));

        // An object without the control is refused too, and can be added once it has one.
        var volume = Child("Volume");
        Beh.AddClick(volume, Recorder("volume"));
        Assert.Contains(Errors, e => e.Contains("'Volume' has no button"));
        // This click reaches no listener, so the single recorded call comes from the click after
        // the retry. The retry works because the refused attempt left no registration behind.
        volume.AddComponent<Button>().onClick.Invoke();
        Beh.AddClick(volume, Recorder("volume"));
        volume.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, CallCount);
        Assert.Equal(0, Child("Close").GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void Lauch_runs_luaStart_once()
    {
        Vm.DoString("starts = 0 beh.luaStart = function() starts = starts + 1 end beh:Lauch() beh:Lauch()");
        // StartUp shares its run-once guard with Lauch: three start requests in all still give one
        // run.
        Beh.StartUp();
        Assert.Equal(1.0, Eval("starts"));
    }

    [Fact]
    public void The_table_starts_before_the_first_frame_and_hears_its_destruction_before_any_listener_is_let_go()
    {
        var click = Recorder("click");
        var scroll = Recorder("scroll");
        Beh.AddClick(Child("Close"), click);
        Beh.AddScrollRectOnValueChanged(Child("List"), scroll);
        var heard = new List<string>();
        void Hear(LogLevel _, string text)
        {
            // Notes whether both functions are still alive at the moment each message is logged,
            // which turns the order of teardown into comparable text.
            if (text is "view OnDestroy" or "luaOnDestroy") heard.Add($"{text} click={click.IsAlive} scroll={scroll.IsAlive}");
        }
        // The view's functions come from its class, as scripts write views.
        Vm.DoString("""
            View = {}
            View.__index = View
            function View:Start() started = (self == view) end
            function View:OnDestroy() Kestrel.Util.Log('view OnDestroy') end
            view = setmetatable({}, View)
            beh:AddLuaTable(view)
            beh.luaOnDestroy = function() Kestrel.Util.Log('luaOnDestroy') end
            beh.luaStart = function() end
            """);
        // Adding the table does not start it; Start runs during the next Frame. It is found
        // through __index and called with the table as self, so the lookup has to honour
        // metatables.
        Assert.Null(Eval("started"));
        Frame();
        Assert.Equal(true, Eval("started"));

        EngineObject.Destroy(Panel);
        // Destroy takes effect during the next Frame, so subscribing after it still catches both
        // messages. The log event is static, hence the finally.
        Log.LineWritten += Hear;
        try { Frame(); }
        finally { Log.LineWritten -= Hear; }
        // The order is fixed: the table's OnDestroy, then the release of the listeners, then
        // luaOnDestroy. A view can still rely on its listeners in OnDestroy, but luaOnDestroy
        // cannot.
        Assert.Equal(["view OnDestroy click=True scroll=True", "luaOnDestroy click=False scroll=False"], heard);
        Assert.Null(Beh.luaStart);
        Assert.Null(Beh.luaOnDestroy);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_table_without_the_functions_is_skipped_and_a_failing_one_is_logged()
    {
        Vm.DoString("beh:AddLuaTable({ Start = function() error('start broke') end })");
        Frame();
        Assert.Contains(Errors, e => e.Contains("Start") && e.Contains("start broke") && e.Contains("stack traceback"));
        EngineObject.Destroy(Panel);
        Frame();
        // The table has no OnDestroy, and destroying the panel adds no second error: an absent
        // function is passed over silently.
        Assert.Single(Errors);
    }

    [Fact]
    public void ClearSlider_empties_the_events_of_the_active_sliders_only()
    {
        var volume = Child("Volume").GetComponent<Slider>()!;
        var hidden = new SceneObject("Hidden", typeof(RectTransform), typeof(Slider));
        hidden.transform.SetParent(Panel.transform, false);
        hidden.SetActive(false);
        var hiddenSlider = hidden.GetComponent<Slider>()!;
        var before = volume.onValueChanged;
        int changes = 0;
        before.AddListener(_ => changes++);
        hiddenSlider.onValueChanged.AddListener(_ => changes++);

        // An active slider has its old event emptied and then replaced by a new one, so code
        // holding the old reference is cut off too. The inactive slider keeps its listener.
        Beh.ClearSlider();
        volume.value = 0.5f;
        Assert.Equal(0, changes);
        Assert.Equal(0, before.listenerCount);
        Assert.NotSame(before, volume.onValueChanged);
        Assert.Equal(0, volume.onValueChanged.listenerCount);
        Assert.Equal(1, hiddenSlider.onValueChanged.listenerCount);
    }
}
