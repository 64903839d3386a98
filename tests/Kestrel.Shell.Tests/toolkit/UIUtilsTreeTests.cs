/*
 * Checks how the facade finds, creates, moves, copies and destroys scene objects when Lua calls
 * it. Tests build small hierarchies under UINode with Element, publish them as Lua globals, run a
 * chunk that starts with Prelude, and inspect either the returned values or the engine objects.
 * Panel() supplies the tree that most tests share in shape, and its child order and names are part
 * of the expected results. Destruction takes effect at the end of a frame, so tests call Frame
 * before they look for it. Misses are told apart by outcome: a plain nil, a log line, or a raised
 * error caught with LuaError.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Finding, creating, parenting, copying and destroying objects through the facade from Lua.</summary>
public sealed class UIUtilsTreeTests : FacadeTest
{
    /// <summary>
    /// A Lua local ends with its chunk, so each chunk that uses U has to be prefixed with this.
    /// </summary>
    const string Prelude = "local U = Kestrel.UIUtils\n";

    /// <summary>
    /// Builds List (index 0, with two children) and Close (index 1). Both rows are called Row on
    /// purpose: the first has an Image and the second a Text, which shows that a path stops at the
    /// first match. Adding or reordering children changes the counts and indexes expected below.
    /// </summary>
    SceneObject Panel()
    {
        var panel = Element("Panel", UINode, Vector2.Zero, new Vector2(400, 300));
        var list = Element("List", panel.transform, Vector2.Zero, new Vector2(100, 100));
        Element("Row", list.transform, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        Element("Row", list.transform, Vector2.Zero, new Vector2(10, 10), typeof(Text));
        Element("Close", panel.transform, new Vector2(180, 130), new Vector2(40, 40), typeof(Image), typeof(Button));
        Global("panel", panel);
        return panel;
    }

    /// <summary>
    /// Each row is a Lua expression and its text form. An empty or nil path means the root itself,
    /// a miss gives nil, and a nil object gives a neutral answer such as 0, -1 or an empty name.
    /// GetChildText on List/Row is nil because the path ends at the first Row, which has only an
    /// Image, and the search does not go on to the second.
    /// </summary>
    [Theory]
    [InlineData("U.GetName(U.GetChild(panel, 'List/Row'))", "Row")]
    [InlineData("U.GetName(U.GetChild(panel, ''))", "Panel")]
    [InlineData("U.GetName(U.GetChild(panel, nil))", "Panel")]
    [InlineData("tostring(U.GetChild(panel, 'List/Nothing'))", "nil")]
    [InlineData("tostring(U.GetChild(nil, 'List'))", "nil")]
    [InlineData("U.GetName(U.FindChild(panel.transform, 'Close'))", "Close")]
    [InlineData("tostring(U.GetChildImage(panel, 'List/Row') ~= nil)", "true")]
    [InlineData("tostring(U.GetChildText(panel, 'List/Row'))", "nil")]
    [InlineData("tostring(U.GetChildImage(panel, 'Nowhere'))", "nil")]
    [InlineData("tostring(U.GetChildButton(panel.transform, 'Close') ~= nil)", "true")]
    [InlineData("U.GetChildTransform(panel, 'List'):GetSiblingIndex()", "0")]
    [InlineData("U.GetChildCount(panel)", "2")]
    [InlineData("U.GetChildCount(nil)", "0")]
    [InlineData("U.GetName(U.GetChildByIndex(panel, 1))", "Close")]
    [InlineData("tostring(U.GetChildByIndex(panel, 2))", "nil")]
    [InlineData("U.GetChildSibling(U.GetChild(panel, 'Close'))", "1")]
    [InlineData("U.GetChildSibling(nil)", "-1")]
    [InlineData("U.GetName(U.GetParent(U.GetChild(panel, 'List')))", "Panel")]
    [InlineData("tostring(U.GetParent(U.GetSceneObjectNode('Canvas')))", "nil")]
    [InlineData("U.GetName(U.GetSceneObjectNode('Canvas/UINode/Panel'))", "Panel")]
    [InlineData("U.GetName(Kestrel.ExtraUtil.HierarchyFind('Close'))", "Close")]
    [InlineData("U.GetName(U.GetHasComponentChild(panel, typeof(Kestrel.Engine.Button), false))", "Close")]
    [InlineData("tostring(U.IsTwoObjectsParentAreEqual(U.GetChild(panel, 'List'), U.GetChild(panel, 'Close')))", "true")]
    [InlineData("tostring(U.IsTwoObjectsParentAreEqual(U.GetSceneObjectNode('Canvas'), U.GetSceneObjectNode('EventSystem')))", "true")]
    [InlineData("tostring(U.IsValid(panel))", "true")]
    [InlineData("tostring(U.IsValid(nil))", "false")]
    [InlineData("U.GetIosIDFA()", "")]
    [InlineData("U.GetName(nil)", "")]
    public void Lookups(string expression, string expected)
    {
        Panel();
        // The outer tostring turns numbers, booleans and nil into strings, so one comparison
        // serves all rows.
        Assert.Equal(expected, Lua(Prelude + "return tostring(" + expression + ")")[0]);
    }

    [Fact]
    public void Lookups_that_miss_are_logged_not_raised()
    {
        Panel();
        // The Lua asserts would raise if a lookup returned anything, and a raised error would fail
        // the test; the misses must therefore be silent to the script and visible only in the log.
        Lua(Prelude + "assert(U.GetChildByIndex(panel, 9) == nil); assert(U.GetParent(U.GetSceneObjectNode('Canvas')) == nil); U.SetChildActive(panel, 'No/Such', false)");
        Assert.Contains(Lines, l => l.Text.Contains("has 2 children, none at index 9"));
        Assert.Contains(Lines, l => l.Text.Contains("'Canvas' is at the scene root"));
        Assert.Contains(Lines, l => l.Text.Contains("has nothing at 'No/Such'"));
    }

    [Fact]
    public void Rows_that_raise_name_what_is_missing_and_unknown_arguments_name_the_operation()
    {
        Panel();
        // The Lua variable still refers to the object after its destruction, so this is not the
        // same as passing nil: a destroyed root raises, a nil one does not.
        const string Gone = "local gone = U.CreateSceneObject('gone'); Kestrel.Engine.EngineObject.DestroyImmediate(gone)\n";
        Assert.Contains("UIUtils.GetChild: the root object is missing", LuaError(Prelude + Gone + "U.GetChild(gone, 'x')"));
        Assert.Contains("UIUtils.SetActive: the object is missing", LuaError(Prelude + Gone + "U.SetActive(gone, true)"));
        // A nil root is taken as a missing transform, which gives none.
        Assert.Null(Lua(Prelude + "return U.GetChild(nil, 'x')")[0]);
        // A string fits no overload of SetImageColor, so the binding rejects the call and puts the
        // full name of the operation in the message.
        Assert.Contains("invalid arguments to method: Kestrel.UIUtils.SetImageColor", LuaError(Prelude + "U.SetImageColor(panel, 'red')"));
        Assert.Contains("invalid arguments to method: Kestrel.UIUtils.GetChildCount", LuaError(Prelude + "U.GetChildCount('panel')"));
    }

    [Fact]
    public void Copies_are_placed_active_at_the_parents_origin_and_clones_keep_their_flag()
    {
        var panel = Panel();
        // Offset, doubled in scale and inactive, so that each of these shows whether a copy took
        // it over or had it reset.
        var template = Element("Template", UINode, new Vector2(50, 60), new Vector2(20, 20), typeof(Image));
        template.transform.localScale = new Vector3(2, 2, 2);
        template.SetActive(false);
        Global("template", template);
        var r = Lua(Prelude + @"
            local copy = U.AddChild(template, panel)
            local root = U.AddRootChild(template)
            local clone = U.Clone(template, nil, 'Copy')
            local unnamed = U.Clone(template, panel, '')
            return copy, root, clone, unnamed");
        var copy = (SceneObject)r[0]!;
        Assert.Same(panel.transform, copy.transform.parent);
        Assert.True(copy.activeSelf);
        // AddChild drops the template's offset of (50, 60) and its scale of 2, and switches the
        // copy on.
        Assert.Equal((Vector3.Zero, Vector3.One), (copy.transform.localPosition, copy.transform.localScale));
        var root = (SceneObject)r[1]!;
        Assert.Null(root.transform.parent);
        Assert.True(root.activeSelf);
        var clone = (SceneObject)r[2]!;
        Assert.Equal("Copy", clone.name);
        // Clone got no parent and so used the template's own. It also keeps the inactive flag,
        // unlike AddChild, but resets the scale to one.
        Assert.Same(UINode, clone.transform.parent);
        Assert.False(clone.activeSelf);
        Assert.Equal(Vector3.One, clone.transform.localScale);
        // An empty name counts as no name, which leaves the one the engine gives to copies.
        Assert.Equal("Template(Clone)", ((SceneObject)r[3]!).name);
        Assert.Null(Lua(Prelude + "return U.AddChild(nil, panel.transform)")[0]);
        // The orphan has no parent of its own to fall back on, so a nil parent raises here.
        Assert.Contains("no parent was given", LuaError(Prelude + "U.Clone(U.CreateSceneObject('orphan'), nil, 'x')"));
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var panel = Panel();
        var a = Element("A", UINode, new Vector2(100, 0), new Vector2(10, 10));
        var b = Element("B", UINode, new Vector2(-100, 0), new Vector2(10, 10));
        Global("a", a);
        Global("b", b);
        // The pose to be kept: a is 200 to the right of b, so its local position has to change if
        // the world position is to stay.
        var world = a.transform.position;
        Lua(Prelude + "U.SetParent(a, b)");
        Assert.Same(b.transform, a.transform.parent);
        Assert.Equal(world, a.transform.position);
        // Read after the first move, since the next call must carry these local numbers over
        // unchanged and let the world position shift instead.
        var local = ((RectTransform)a.transform).anchoredPosition;
        Lua(Prelude + "U.SetParent(a.transform, panel.transform, false)");
        Assert.Same(panel.transform, a.transform.parent);
        Assert.Equal(local, ((RectTransform)a.transform).anchoredPosition);
        // Given a transform, a nil parent detaches it to the scene root.
        Lua(Prelude + "U.SetParent(a.transform, nil)");
        Assert.Null(a.transform.parent);
        // Here b is a scene object and not a transform, and with that form a nil on either side
        // changes nothing, so b stays under UINode.
        Lua(Prelude + "U.SetParent(nil, b); U.SetParent(b, nil)");
        Assert.Same(UINode, b.transform.parent);
    }

    [Fact]
    public void Removing_children_waits_for_the_end_of_the_frame()
    {
        var panel = Panel();
        // The first row is removed by path and then again with the rest, before a frame has
        // passed, so a repeated request for the same object has to be harmless.
        Lua(Prelude + "U.RemoveChild(panel, 'List/Row'); U.RemoveChildren(U.GetChild(panel, 'List'))");
        // Still 2: the objects are only marked until the frame ends, and code running in the same
        // frame goes on seeing them.
        Assert.Equal(2, panel.transform.Find("List")!.childCount);
        Frame();
        Assert.Equal(0, panel.transform.Find("List")!.childCount);
        Lua(Prelude + "U.RemoveAllChild(panel.transform)");
        Frame();
        Assert.Equal(0, panel.transform.childCount);
        // An empty path means the root, so this removes the panel itself.
        Lua(Prelude + "U.RemoveChild(panel, '')");
        Frame();
        Assert.False(EngineObject.IsAlive(panel));
    }

    [Fact]
    public void For_each_child_sees_every_child_once_and_releases_the_function()
    {
        Panel();
        // The weak table does not keep f alive, and the local is cleared before collecting, so an
        // entry that survives means the facade still holds the function. Collecting twice also
        // frees what the first pass only finalized.
        var r = Lua(Prelude + @"
            local names, weak = {}, setmetatable({}, { __mode = 'k' })
            local f = function(t) names[#names + 1] = t.sceneObject.name end
            weak[f] = true
            U.ForEachChild(panel, f)
            f = nil
            collectgarbage(); collectgarbage()
            return table.concat(names, ','), next(weak) == nil");
        // Direct children only, in sibling order; the two rows inside List are not visited.
        Assert.Equal("List,Close", r[0]);
        Assert.Equal(true, r[1]);
    }

    [Fact]
    public void Active_flags_are_own_flags_and_unchanged_ones_make_no_engine_call()
    {
        var panel = Panel();
        var close = panel.transform.Find("Close")!.sceneObject;
        var probe = close.AddComponent<EnableProbe>();
        // Close is already active, so the call must do nothing. Switching it off and on again
        // would end in the same state, but the probe would count one disable.
        Lua(Prelude + "U.SetActive(U.GetChild(panel, 'Close'), true)");
        Assert.Equal(0, probe.Disables);
        Lua(Prelude + "U.SetActive(panel, false)");
        // The parent is off, yet the answer is true: IsActive reads the object's own flag, not
        // whether it is active in the hierarchy.
        Assert.True((bool)Lua(Prelude + "return U.IsActive(U.GetChild(panel, 'Close'))")[0]!);
        Assert.False((bool)Lua(Prelude + "return U.IsActive(panel)")[0]!);
        Lua(Prelude + "U.SetActive(panel, true); U.SetAllChildActive(panel, false)");
        Assert.False(close.activeSelf);
        // Panel() asks for no CanvasGroup, so the group read below shows that setting the alpha
        // adds one when it is needed.
        Lua(Prelude + "U.SetChildActive(panel, 'Close', true); U.SetCanvasGroupAlpha(panel, 0.25)");
        Assert.True(close.activeSelf);
        Assert.Equal(0.25f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    sealed class EnableProbe : Component
    {
        public int Disables;
        protected override void OnDisable() => Disables++;
    }

    [Fact]
    public void Script_behaviour_forwards_answer_minus_one_without_one()
    {
        var panel = Panel();
        // With no LuaBehaviour on the panel nothing can run the function, and -1 tells the script
        // so.
        Assert.Equal(new object[] { -1.0, -1.0 }, Lua(Prelude + "return U.DelayInvoke(panel, 100, function() end), U.DelayPerFrame(panel, function() end)"));
        panel.AddComponent<LuaBehaviour>();
        // ran is a global because a later chunk has to read it.
        var r = Lua(Prelude + "ran = false; return U.DelayInvoke(panel, 100, function() ran = true end)");
        Assert.True((double)r[0]! >= 0);
        // Ten frames of 0.02 make 0.2 seconds, enough for a delay of 100 milliseconds.
        for (int i = 0; i < 10; i++) Frame(0.02f);
        Assert.Equal(true, Lua("return ran")[0]);
    }

    [Fact]
    public void Get_or_add_components()
    {
        var panel = Panel();
        // The order counts: GetAudioSource with false must find nothing before the call with true
        // adds a source. GetLuaBehaviour on nil gives nil even when asked to add.
        var r = Lua(@"local E = Kestrel.ExtraUtil
            local a = E.AddComponent(panel, typeof(Kestrel.Engine.CanvasGroup))
            local b = E.AddComponent(panel, typeof(Kestrel.Engine.CanvasGroup))
            return a == b, E.GetComponent(panel, typeof(Kestrel.Engine.Mask)), E.GetAudioSource(panel, false), E.GetAudioSource(panel, true) ~= nil, E.GetLuaBehaviour(nil, true)");
        Assert.Equal(new object?[] { true, null, null, true, null }, r);
        Assert.Single(panel.GetComponents<CanvasGroup>());
    }
}
