/*
 * Drives the small script components through the real VM. Lua chunks build tables whose functions
 * append to a global trace list, the C# side steps frames and toggles or destroys the objects, and
 * the joined trace shows which calls arrived and in what order. Trace reads that global afresh, so
 * a chunk must create the list before a test reads it.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>The small script components: list items, animation events and per-frame calls.</summary>
public sealed class ScriptComponentTests : BehaviourTest
{
    string Trace => (string)Eval("table.concat(trace, ' ')")!;

    [Fact]
    public void An_item_forwards_start_enable_disable_and_destruction_to_its_table()
    {
        Vm.DoString("""
            trace = {}
            Item = {}
            Item.__index = Item
            for _, f in ipairs({ 'Start', 'OnEnable', 'OnDisable', 'OnDestroy' }) do
                Item[f] = function(self) trace[#trace + 1] = f .. (self == item and '' or '?') end
            end
            item = setmetatable({}, Item)
            local go = Kestrel.Engine.SceneObject.New('Item')
            go.transform:SetParent(panel.transform, false)
            go:AddComponent(typeof(Kestrel.LuaItemBehaviour)):AddLuaTable(item)
            itemGo = go
            """);
        var item = Assert.IsType<SceneObject>(Eval("itemGo"));
        Frame();
        item.SetActive(false);
        item.SetActive(true);
        EngineObject.Destroy(item);
        Frame();
        // No OnEnable comes before Start, because AddComponent ran before AddLuaTable handed over
        // the table. A question mark after a name would mean that self was not the item table.
        Assert.Equal("Start OnDisable OnEnable OnDisable OnDestroy", Trace);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_item_without_some_functions_skips_them_and_a_failing_one_is_logged()
    {
        var go = new SceneObject("Item");
        var item = go.AddComponent<LuaItemBehaviour>();
        Vm["itemBeh"] = item;
        Vm.DoString("trace = {} itemBeh:AddLuaTable({ OnEnable = function() error('enable broke') end, OnDestroy = function() trace[#trace + 1] = 'OnDestroy' end })");
        Frame();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Frame();
        // Start and OnDisable are missing from the table and are skipped; the error in OnEnable
        // does not keep OnDestroy from running later.
        Assert.Equal("OnDestroy", Trace);
        Assert.Single(Errors, e => e.Contains("enable broke"));
    }

    [Fact]
    public void Animation_events_reach_the_table_until_it_is_released_with_the_component()
    {
        Vm.DoString("""
            trace = {}
            handlers = {
                AnimationStart = function(self, text) trace[#trace + 1] = 'start:' .. text end,
                AnimationComplete = function(self, text) trace[#trace + 1] = 'complete:' .. text .. tostring(self == handlers) end,
            }
            """);
        var go = new SceneObject("Coin");
        var anim = go.AddComponent<LuaAnimatorEventBehavior>();
        var table = (LuaTable)Eval("handlers")!;
        anim.AddCallBackTable(table);
        anim.AnimationStart("spin");
        // The table has no such function, so this call leaves the trace alone and only logs the
        // warning checked below.
        anim.AnimationUpdate("half");
        anim.AnimationComplete("spin");
        Assert.Equal("start:spin complete:spintrue", Trace);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no function AnimationUpdate"));

        EngineObject.Destroy(go);
        Frame();
        // Destroying the component also releases its table reference, so the late event must be
        // ignored instead of calling through it.
        Assert.False(table.IsAlive);
        anim.AnimationStart("late");
        Assert.Equal("start:spin complete:spintrue", Trace);
    }

    [Fact]
    public void The_update_helper_calls_its_functions_every_frame_with_its_controller_until_removed()
    {
        Vm.DoString("""
            trace = {}
            local go = Kestrel.Engine.SceneObject.New('Ticker')
            helper = go:AddComponent(typeof(LuaUpdateHelper))
            helper.update = function(ctrl) trace[#trace + 1] = 'u' .. ctrl.id end
            helper.lateUpdate = function(ctrl) trace[#trace + 1] = 'l' .. ctrl.id end
            helper:AddCtrlLua({ id = 1 })
            """);
        var helper = Assert.IsType<LuaUpdateHelper>(Eval("helper"));
        // Taken before the removal, which sets the property to null, so that the function can
        // still be checked afterwards.
        var update = helper.update!;
        Frame();
        Frame();
        Vm.DoString("helper:RemoveUpdate()");
        Frame();
        Vm.DoString("helper:RemoveLateUpdate()");
        Frame();
        // Two frames run both functions, the third only the late one, the fourth neither. Removal
        // lets go of the function without disposing it.
        Assert.Equal("u1 l1 u1 l1 l1", Trace);
        Assert.True(update.IsAlive);
        Assert.Null(helper.update);
    }
}
