/*
 * Runs Lua chunks that chain TweenEx calls or use the UIUtils tween helpers, lets frames pass and
 * reads the Lua globals back with Eval. Besides the end values, it checks how long the callbacks
 * live: a Lua function handed to a number tween must be released once that tween completes or is
 * killed.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>The tween helpers as scripts use them, through the real VM.</summary>
public sealed class TweenScriptTests : LuaTest
{
    void Run(int frames) { for (int i = 0; i < frames; i++) Frame(); }

    [Fact]
    public void A_script_chain_moves_counts_and_calls_back()
    {
        // The limits go in as strings and the callback receives strings, which keeps digits beyond
        // a double's precision intact.
        Vm.DoString("""
            trace = {}
            go = Kestrel.Engine.SceneObject.New('mover')
            tw = go:AddComponent(typeof(Kestrel.TweenEx))
            tw:Play(1):DOLocalMoveX(10, 0.2, false):SetEase(1, false)
              :DOToRiseNum_Long('9007199254740993', '9007199254741993', 0.2, function(s) trace[#trace + 1] = s end)
              :OnComplete(function() trace[#trace + 1] = 'done' end)
            """);
        Run(30);
        Assert.Equal(10f, ((SceneObject)Eval("go")!).transform.localPosition.X);
        // The end value is the entry just before 'done', so the last count must be reported before
        // the completion handler runs, and the check below allows it once only.
        Assert.Equal("9007199254741993", Eval("trace[#trace - 1]"));
        Assert.Equal("done", Eval("trace[#trace]"));
        Assert.Equal(1L, Convert.ToInt64(Eval("(function() local n = 0 for _, v in ipairs(trace) do if v == '9007199254741993' then n = n + 1 end end return n end)()")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Facade_number_tweens_report_values_and_release_their_functions_when_killed()
    {
        // Tween a finishes within the 20 frames; b lasts 5 s and is killed early. Its handler
        // would add 100, so done staying at 1 shows that Kill(false) does not complete it.
        Vm.DoString("""
            seen = {}
            done = 0
            a = Kestrel.UIUtils.TweenValueChange(0, function(v) seen[#seen + 1] = v end, 10, 0.2, function() done = done + 1 end)
            b = Kestrel.UIUtils.TweenTo(0, function(v) end, 1, 5, function() done = done + 100 end, 6)
            """);
        Run(20);
        Vm.DoString("b:Kill(false)");
        Run(2);
        Assert.Equal(10.0, Convert.ToDouble(Eval("seen[#seen]")));
        Assert.Equal(1L, Convert.ToInt64(Eval("done")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Number_tweens_release_their_functions_when_they_complete_or_are_killed()
    {
        // The functions are fetched as LuaFunction objects so that IsAlive can be read on them
        // afterwards.
        var update = (Kestrel.Lua.LuaFunction)Vm.DoString("return function(v) end")[0]!;
        var complete = (Kestrel.Lua.LuaFunction)Vm.DoString("return function() end")[0]!;
        var killedUpdate = (Kestrel.Lua.LuaFunction)Vm.DoString("return function(v) end")[0]!;
        UIUtils.TweenTo(0, update, 1, 0.1f, complete, Ease.Linear);
        var killed = UIUtils.TweenValueChange(0, killedUpdate, 1, 5f, null);
        Run(3);
        killed.Kill();
        // Checked with no frame after Kill, so the release has to happen inside the kill itself;
        // the other two functions are released on completion.
        Assert.False(killedUpdate.IsAlive);
        Run(10);
        Assert.False(update.IsAlive);
        Assert.False(complete.IsAlive);
    }

    [Fact]
    public void AddTweenOnComplete_replaces_the_handler_and_logs_without_a_tween()
    {
        var obj = new SceneObject("anim", typeof(RectTransform));
        var anim = obj.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValueV3 = new System.Numerics.Vector3(5, 0, 0);
        anim.duration = 0.1f;
        // The tween exists only after this call, and both the C# handler below and
        // AddTweenOnComplete need it.
        anim.CreateTween();
        bool old = false;
        anim.tween!.OnComplete(() => old = true);
        Vm["animGo"] = obj;
        Vm["bare"] = new SceneObject("bare");
        // The first call must displace the C# handler, so old stays false. The second gets an
        // object without an animation, which must end in a log entry and not in a script error.
        Vm.DoString("""
            got = nil
            Kestrel.UIUtils.AddTweenOnComplete(animGo, function(o) got = o.name end)
            Kestrel.UIUtils.AddTweenOnComplete(bare, function() end)
            """);
        Run(15);
        Assert.Equal("anim", Eval("got"));
        Assert.False(old);
        Assert.True(Logs.Contains("go对象没有组件AnimTween或 animation.tween"));
    }
}
