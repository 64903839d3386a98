/*
 * Feeds JSON cut-out data to a NotchManager and checks what its getters return and how far
 * NotchHelper components shift their elements. New data, or a change of screen orientation picked
 * up on the next frame, makes the manager call its listeners and the helpers move and report their
 * amount. Scripts take part through globals set here, because listeners are Lua functions. The
 * constructor creates the manager before any helper exists, and the last test removes it again to
 * see helpers work alone.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>The notch manager's data, getters and listeners, and the notch helper's report to scripts.</summary>
public sealed class NotchTests : FacadeTest
{
    readonly NotchManager m_Manager;

    public NotchTests()
    {
        m_Manager = new SceneObject("Notch").AddComponent<NotchManager>();
        Global("manager", m_Manager);
    }

    [Fact]
    public void Getters_answer_no_cut_out_until_data_arrives_and_malformed_data_keeps_the_old()
    {
        // Before data arrives the getters return zero, false and an empty string. Lua numbers come
        // back as doubles, hence 0.0 in the expected array.
        Assert.Equal(new object[] { 0.0, 0.0, false, "" }, Lua("return manager:GetNotch(0), manager:GetNotchLeft(), manager:HasNotch(), manager:GetNotchType()"));
        const string json = "{\"hasNotch\":true,\"notch_top\":30,\"notch_down\":10,\"notch_left\":80,\"notch_right\":5,\"notch_Height\":90,\"notchType\":\"HuaWei\"}";
        m_Manager.SetNotchDataJson(json);
        Assert.Contains("NotchManager.SetNotchDataJson:" + json, Lines.Select(l => l.Text));
        // The four cases are broken syntax, empty text, a JSON null and a value of the wrong type.
        // Each is rejected as a whole and logs one error.
        foreach (var bad in new[] { "{not json", "", "null", "{\"notch_left\":\"wide\"}" })
        {
            m_Manager.SetNotchDataJson(bad);
            Assert.Equal(json, m_Manager.GetNotchStr());
        }
        Assert.Equal(4, Errors.Count(e => e.Contains("the previous data stays")));
        var r = Lua("return manager:GetNotch(0), manager:GetNotch(1), manager:GetNotch(2), manager:GetNotch(3), manager:GetNotch(4), manager:GetNotchRight(), manager:GetNotchType(), manager.IsLandscapeLeft");
        // In landscape left, index 0 gives the left amount, 1 the right one negated (5 becomes
        // -5), 2 the top, 3 the bottom and 4 the height.
        Assert.Equal(new object[] { 80.0, -5.0, 30.0, 10.0, 90.0, 5.0, "HuaWei", true }, r);
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Frame();
        // Turning the screen round swaps opposite edges: index 0 now reads the right value 5, 1
        // the negated left value -80, and top and bottom trade places.
        Assert.Equal(new object[] { 5.0, -80.0, 10.0, 30.0 }, Lua("return manager:GetNotch(0), manager:GetNotch(1), manager:GetNotch(2), manager:GetNotch(3)"));
        Assert.Equal(30.0, Lua("return manager.notch")[0]);
    }

    [Fact]
    public void Helpers_report_the_amount_with_or_without_a_table_and_listeners_can_be_removed()
    {
        var left = Element("Left", new SceneObject("Root", typeof(RectTransform)).transform, new Vector2(10, 0), new Vector2(10, 10), typeof(NotchHelper));
        var right = Element("Right", left.transform.parent!, new Vector2(-10, 5), new Vector2(10, 10), typeof(NotchHelper));
        var top = Element("Top", left.transform.parent!, new Vector2(0, -20), new Vector2(10, 10), typeof(NotchHelper));
        right.GetComponent<NotchHelper>()!.SetNotchDir(1);
        top.GetComponent<NotchHelper>()!.notchDir = NotchDir.Top;
        Global("left", left.GetComponent<NotchHelper>());
        Global("right", right.GetComponent<NotchHelper>());
        // A function added with nil receives only the amount; one added with a table receives that
        // table first, as a Lua method would.
        Lua(@"seen = {}
            left:AddOnNotchChange(function(amount) seen[#seen + 1] = 'left ' .. amount end, nil)
            local owner = { name = 'right' }
            right:AddOnNotchChange(function(self, amount) seen[#seen + 1] = self.name .. ' ' .. amount end, owner)
            calls = 0
            listener = function() calls = calls + 1 end
            manager:AddEventListener(listener)");
        m_Manager.SetNotchDataJson("{\"hasNotch\":true,\"notch_left\":80,\"notch_right\":0,\"notch_top\":44}");
        Assert.Equal("left 80,right 0", Lua("return table.concat(seen, ',')")[0]);
        // The amount is added to the authored position: 10 + 80 = 90. Right adds 0 and stays, and
        // Top moves down from -20 to -20 - 44 = -64.
        Assert.Equal(new Vector2(90, 0), ((RectTransform)left.transform).anchoredPosition);
        Assert.Equal(new Vector2(-10, 5), ((RectTransform)right.transform).anchoredPosition);
        Assert.Equal(new Vector2(0, -64), ((RectTransform)top.transform).anchoredPosition);

        Lua("manager:RemoveEventListener(listener); left:ClearOnNotchChange()");
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Frame();
        Assert.Equal(1.0, Lua("return calls")[0]);
        // Left is missing from the new entries because its listeners were cleared, yet its element
        // still moves back to 10.
        Assert.Equal("left 80,right 0,right -80", Lua("return table.concat(seen, ',')")[0]);
        Assert.Equal(new Vector2(10, 0), ((RectTransform)left.transform).anchoredPosition);
        // The shift starts from the authored -10, giving -10 - 80 = -90, so repeated changes do
        // not add up.
        Assert.Equal(new Vector2(-90, 5), ((RectTransform)right.transform).anchoredPosition);

        // A destroyed helper is no longer called.
        EngineObject.DestroyImmediate(right);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Frame();
        // The count stays at 3, so the destroyed helper added no entry on this turn.
        Assert.Equal(3.0, Lua("return #seen")[0]);
    }

    [Fact]
    public void Without_a_manager_helpers_stay_where_they_are()
    {
        EngineObject.DestroyImmediate(m_Manager.sceneObject);
        Assert.Null(NotchManager.Instance);
        var lone = Element("Lone", new SceneObject("Root", typeof(RectTransform)).transform, new Vector2(10, 0), new Vector2(10, 10), typeof(NotchHelper));
        Assert.Equal(0f, lone.GetComponent<NotchHelper>()!.GetNotch());
        Assert.Equal(new Vector2(10, 0), ((RectTransform)lone.transform).anchoredPosition);
    }
}
