using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A running script VM, a panel with a button "Close", a scroll view "List", an input field "Name" and a
/// slider "Volume", and its <see cref="LuaBehaviour"/>; scripts see them as panel and beh. Script
/// listeners made with recorder(tag) append { tag, n, args } to the global calls.
/// </summary>
public abstract class BehaviourTest : LuaTest
{
    protected readonly SceneObject Panel;
    protected readonly LuaBehaviour Beh;

    protected BehaviourTest()
    {
        LuaMgr.InitStart();
        Panel = new SceneObject("LobbyPanel", typeof(RectTransform));
        foreach (var (child, type) in new[] { ("Close", typeof(Button)), ("List", typeof(ScrollRect)), ("Name", typeof(InputField)), ("Volume", typeof(Slider)) })
            new SceneObject(child, typeof(RectTransform), type).transform.SetParent(Panel.transform, false);
        Beh = Panel.AddComponent<LuaBehaviour>();
        Vm["panel"] = Panel;
        Vm["beh"] = Beh;
        Vm.DoString("""
            calls = {}
            function recorder(tag)
                return function(...) calls[#calls + 1] = { tag = tag, n = select('#', ...), args = { ... } } end
            end
            function child(name) return panel.transform:Find(name).sceneObject end
            """);
    }

    protected SceneObject Child(string name) => Panel.transform.Find(name)!.sceneObject;

    protected int CallCount => Convert.ToInt32(Eval("#calls"));

    /// <summary>The tag and the arguments of the i-th recorded call (1-based).</summary>
    protected (string tag, object?[] args) CallAt(int i)
    {
        var r = Vm.DoString($"local c = calls[{i}] return c.tag, unpack(c.args, 1, c.n)");
        return ((string)r[0]!, r[1..]);
    }

    /// <summary>Compares recorded calls by tag and arguments.</summary>
    protected static readonly IEqualityComparer<(string tag, object?[] args)> Calls =
        EqualityComparer<(string tag, object?[] args)>.Create((a, b) => a.tag == b.tag && a.args.SequenceEqual(b.args), c => c.tag.GetHashCode());

    protected LuaFunction Recorder(string tag) => Vm.LoadString($"return recorder('{tag}')", tag)!;

    protected List<string> Logged(LogLevel level, string text) => Logs.OfLevel(level).Where(l => l == text).ToList();
}
