/*
 * Compares Lua bindings by starting this same program once per peer and collecting the rates each
 * child prints. Run is the parent by default and hands over to RunPeer when its first argument is
 * --peer. The child creates the peer, Measure takes it through the shared cases, and Best turns
 * the timings into operations per second. Results travel back as tab-separated RESULT lines on
 * standard output and are stored under a case and peer pair, which Print uses for its table and
 * ratios. The case letters and peer names are plain strings that RunPeer and Print must spell
 * alike.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using KLua = Kestrel.Lua;
using CsLua = global::Lua;
using Lua;

namespace Kestrel.Bench.Lua;

/// <summary>
/// The binding layer against NLua, MoonSharp and Lua-CSharp, with a plain LuaJIT C function as the floor
/// for calls into managed code: (a) a Lua loop calling a static method (two numbers, one result),
/// (b) a Lua loop reading and writing a property, (c) managed code calling a Lua function, looked up by
/// name on every call on each side, and (f) through a handle each side holds, (d) an object passed to
/// managed code and back. Prints calls per second and the ratios (bench/median.sh gives the median of
/// three runs). (e) compares, in
/// our binding alone, a Lua loop over an engine array of 100 numbers (read from 1) with the same loop over
/// a Lua table: once with the array handed over for each pass, once handed over before the passes.
/// </summary>
public sealed class LuaBindingBenchmark : IBenchmark
{
    public string Name => "lua-binding";
    public string Description => "Lua binding calls/s against NLua, MoonSharp, Lua-CSharp and a LuaJIT C function";

    /// <summary>
    /// Counts timed rounds only; Best adds an untimed one before them, so a measured case runs six
    /// times.
    /// </summary>
    const int Rounds = 5;

    /// <summary>
    /// Each name is passed to a child after --peer and must have a case in RunPeer's switch,
    /// otherwise the child exits with 2 and the parent stops with 1. "floor" is not a column of the
    /// table; it only supplies the reference rates for case (a).
    /// </summary>
    static readonly string[] s_peers = { "Kestrel", "NLua", "MoonSharp", "LuaCSharp", "floor" };

    public int Run(string[] args)
    {
        // Each peer runs in its own process: LuaJIT is loaded with RTLD_GLOBAL (the native modules need
        // its symbols), and in the same process its exported lua_* symbols would interpose NLua's Lua 5.4.
        if (args.Length >= 2 && args[0] == "--peer") return RunPeer(args[1], args.Length > 2 ? int.Parse(args[2]) : 2_000_000);
        // The parent quietly uses the default for a count that doesn't parse, whereas the child's
        // int.Parse throws, since its count comes from the parent.
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2_000_000;
        Console.WriteLine($"lua-binding: {n:N0} calls per round (MoonSharp {n / 4:N0}), best of {Rounds} rounds, one process per peer");
        var results = new Dictionary<(string Case, string Peer), double>();
        foreach (var peer in s_peers)
        {
            Console.WriteLine($"  measuring {peer}");
            // Only standard output is captured, because it carries the results; the child's error
            // output goes to the same place as the parent's.
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started through "dotnet" the program's path is the host, which needs the assembly; started
            // as its own executable (as `dotnet run` does) it does not.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                psi.ArgumentList.Add(typeof(LuaBindingBenchmark).Assembly.Location);
            // Rebuilds a command line that leads back into Run, for example: lua-binding --peer
            // NLua 2000000.
            foreach (var a in new[] { Name, "--peer", peer, n.ToString() }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Output is drained before waiting for the exit; a child that filled the pipe while
            // the parent only waited would block.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(600_000) || p.ExitCode != 0)
            {
                // ExitCode throws on a process that is still running, so a timeout is reported as
                // -1.
                Console.WriteLine($"  {peer} failed (exit {(p.HasExited ? p.ExitCode : -1)}):\n{output}");
                return 1;
            }
            foreach (var line in output.Split('\n'))
            {
                var parts = line.Trim().Split('\t');
                // Only four-field RESULT lines are data. Other non-blank lines, such as the notice
                // that the C function was skipped, are echoed with an indent.
                if (parts.Length == 4 && parts[0] == "RESULT")
                {
                    // The child formats with the invariant culture as well, so a decimal comma in
                    // the user's locale can't corrupt the value.
                    var value = double.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture);
                    var key = (parts[1], parts[2]);
                    // A missing key reads as 0, so the first value is stored as it is and a
                    // repeated key would keep the higher rate.
                    results[key] = Math.Max(value, results.GetValueOrDefault(key));
                }
                else if (line.Trim().Length > 0) Console.WriteLine("    " + line.Trim());
            }
        }
        Print(results);
        return 0;
    }

    /// <summary>
    /// Child side: measures one peer and prints its rates only once all of them are done. An
    /// exception or an unknown name gives a non-zero exit code, which makes the parent drop the
    /// whole run.
    /// </summary>
    static int RunPeer(string peer, int n)
    {
        MainThread.Capture();
        var results = new Dictionary<(string Case, string Peer), double>();
        switch (peer)
        {
            case "Kestrel":
                using (var k = new KestrelPeer())
                {
                    Measure(results, peer, k, n);
                    // A pass reads 100 numbers, so n / 100 passes keep the element count near n:
                    // 2,000,000 becomes 20,000 passes. At least one pass runs for a small n. The
                    // resulting rates are passes per second, not elements per second.
                    int passes = Math.Max(1, n / 100);
                    results[("e", "engine array")] = Best(() => k.ArrayLoop("arraypasses", passes), passes);
                    results[("e", "engine array, handed over once")] = Best(() => k.ArrayLoop("arrayonce", passes), passes);
                    results[("e", "Lua table")] = Best(() => k.ArrayLoop("tablepasses", passes), passes);
                    results[("e", "fresh Lua table")] = Best(() => k.ArrayLoop("freshpasses", passes), passes);
                }
                break;
            case "NLua": using (var nl = new NLuaPeer()) Measure(results, peer, nl, n); break;
            // A quarter of the calls shortens this run. Best divides by the count it is given, so
            // the rate stays comparable as long as both get n / 4.
            case "MoonSharp": using (var ms = new MoonSharpPeer()) Measure(results, peer, ms, n / 4); break;
            case "LuaCSharp": using (var cs = new LuaCSharpPeer()) Measure(results, peer, cs, n); break;
            case "floor":
                using (var floor = new KestrelPeer())
                {
                    // When the function can't be built its result is left out, and Print then
                    // omits the lines that depend on it.
                    if (floor.InstallCFunction(out var why)) results[("a", "C function")] = Best(() => floor.CallLoop("cadd", n), n);
                    else Console.WriteLine("C function floor skipped: " + why);
                    // The dotted name is resolved by callloop, which walks from _G to math and
                    // then to max before its timed loop starts.
                    results[("a", "built-in math.max")] = Best(() => floor.CallLoop("math.max", n), n);
                }
                break;
            default: Console.WriteLine("unknown peer " + peer); return 2;
        }
        foreach (var ((c, p), value) in results)
            Console.WriteLine($"RESULT\t{c}\t{p}\t{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>
    /// Each method performs n operations in one call, which is what lets Best divide n by the
    /// elapsed time. The two call methods return their sums so that the results of the calls are
    /// used.
    /// </summary>
    interface IPeer : IDisposable
    {
        void StaticCalls(int n);
        void PropertyLoop(int n);
        double CallLuaFunctionByName(int n);
        double CallHeldLuaFunction(int n);
        void ObjectRoundTrip(int n);
    }

    /// <summary>
    /// Fills the five cases that the peers share. They run one after another on the same Lua state,
    /// so changes stay: the property loop, for instance, goes on raising Value from round to round.
    /// </summary>
    static void Measure(Dictionary<(string, string), double> results, string peer, IPeer p, int n)
    {
        results[("a", peer)] = Best(() => p.StaticCalls(n), n);
        results[("b", peer)] = Best(() => p.PropertyLoop(n), n);
        results[("c", peer)] = Best(() => p.CallLuaFunctionByName(n), n);
        results[("f", peer)] = Best(() => p.CallHeldLuaFunction(n), n);
        results[("d", peer)] = Best(() => p.ObjectRoundTrip(n), n);
    }

    /// <summary>
    /// Returns operations per second from the fastest timed round, since the fastest is the least
    /// disturbed by other work. With n = 2,000,000 and a best round of 0.04 s the result is
    /// 50,000,000.
    /// </summary>
    static double Best(Action run, int n)
    {
        // Untimed warm-up, so that JIT compilation and first-use setup fall outside the measured
        // rounds.
        run();
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return n / best;
    }

    /// <summary>
    /// Indexes most results directly and throws if one is missing, which relies on Run returning
    /// early when any child fails. Only the C function and the array case are looked up
    /// tentatively.
    /// </summary>
    static void Print(Dictionary<(string Case, string Peer), double> r)
    {
        var cases = new[] { ("a", "static method, 2 numbers → 1 (Lua loop)"), ("b", "property read + write (Lua loop)"),
            ("c", "Lua function by name, 2 args → 1 (from C#)"), ("f", "Lua function by held handle (from C#)"),
            ("d", "object to C# and back (Lua loop)") };
        var peers = new[] { "NLua", "MoonSharp", "LuaCSharp" };
        Console.WriteLine();
        Console.WriteLine($"{"case",-46} {"Kestrel/s",12} {"NLua/s",12} {"MoonSharp/s",12} {"LuaCSharp/s",12} | {"×NLua",6} {"×Moon",6} {"×LuaCs",6}");
        foreach (var (c, title) in cases)
        {
            double k = r[(c, "Kestrel")];
            var line = $"({c}) {title,-42} {k,12:N0}";
            foreach (var p in peers) line += $" {r[(c, p)],12:N0}";
            line += " |";
            // Rates are divided as Kestrel over peer, so a value above 1 means Kestrel is faster.
            foreach (var p in peers) line += $" {k / r[(c, p)],6:F2}";
            Console.WriteLine(line);
        }
        Console.WriteLine();
        double a = r[("a", "Kestrel")];
        // cf stays 0 when the floor is missing, and the last line of this method tests for that.
        if (r.TryGetValue(("a", "C function"), out var cf))
            Console.WriteLine($"floor for (a): LuaJIT C function {cf:N0}/s; Kestrel is {cf / a:F2}× slower than it");
        Console.WriteLine($"               built-in math.max {r[("a", "built-in math.max")]:N0}/s (compiled by the JIT, shown for scale)");
        if (r.TryGetValue(("e", "engine array"), out var ea))
        {
            // These are rates, so dividing the table's rate by the array's gives the ratio of
            // times. A table at 1,000,000 passes/s against an array at 400,000 gives 2.50, meaning
            // that the array takes 2.5 times as long.
            double table = r[("e", "Lua table")], once = r[("e", "engine array, handed over once")], fresh = r[("e", "fresh Lua table")];
            Console.WriteLine($"(e) loop over 100 numbers: Lua table {table:N0} passes/s; engine array handed over once {once:N0}/s; " +
                              $"handed over each pass {ea:N0}/s; a Lua loop building its own table each pass {fresh:N0}/s");
            Console.WriteLine($"ratio (e) engine array handed over once/Lua table time: {table / once:F2} (goal ≤ 3.00)");
            Console.WriteLine($"ratio (e) engine array handed over each pass/Lua table time: {table / ea:F2}");
            Console.WriteLine($"ratio (e) fresh Lua table/Lua table time: {table / fresh:F2}");
        }
        foreach (var (c, _) in cases)
            foreach (var p in peers)
            {
                // Only the listed pairs carry a goal; the others print the bare ratio. The goal is
                // text and does not affect the exit code.
                var goal = (c, p) switch
                {
                    ("a", "NLua") => " (goal ≥ 3.00)", ("a", "MoonSharp") => " (goal ≥ 10.00)", ("a", "LuaCSharp") => " (goal ≥ 2.00)",
                    ("c", "NLua") or ("f", "NLua") => " (goal ≥ 2.00)", _ => "",
                };
                Console.WriteLine($"ratio ({c}) Kestrel/{p}: {r[(c, "Kestrel")] / r[(c, p)]:F2}{goal}");
            }
        if (cf > 0) Console.WriteLine($"ratio (a) C function/Kestrel: {cf / a:F2} (goal ≤ 3.00)");
    }

    // Ours.
    sealed unsafe class KestrelPeer : IPeer
    {
        readonly KLua.LuaState _lua = new();
        readonly BenchObject _obj = new();

        public KestrelPeer()
        {
            KLua.Generated.LuaBinder.Bind(_lua);
            // Replace is case-sensitive, so ADD turns into the path of the bound method while the
            // Lua function add keeps its name. callloop evaluates that path once into a local,
            // which keeps the lookup out of its loop.
            _lua.DoString(Scripts.Common.Replace("ADD", "Kestrel.Bench.Lua.BenchMath.Add").Replace("ECHO", "Kestrel.Bench.Lua.BenchMath.Echo"));
            _lua["o"] = _obj;
            _lua.DoString(Scripts.Arrays);
        }

        /// <summary>
        /// "ADD_FN" is a marker, not a Lua name: CallLoop turns it into null, and callloop then
        /// uses the function substituted for ADD. Any other string is looked up from _G.
        /// </summary>
        public void StaticCalls(int n) => CallLoop("ADD_FN", n);
        public void CallLoop(string fn, int n) => _lua.CallFunction("callloop", fn == "ADD_FN" ? null : fn, n);

        /// <summary>(e): passes over 100 numbers; the sum checks that every element was read.</summary>
        public void ArrayLoop(string fn, int passes)
        {
            // The numbers 1 to 100 add up to 5050, so 20,000 passes must give 101,000,000. Whole
            // numbers of this size are exact in a double, so plain inequality is a sound test.
            var sum = (double)_lua.CallFunction(fn, passes)![0]!;
            if (sum != passes * 5050.0) throw new InvalidOperationException($"{fn} summed {sum}, not {passes * 5050.0}");
        }
        public void PropertyLoop(int n) => _lua.CallFunction("proploop", n);
        public void ObjectRoundTrip(int n) => _lua.CallFunction("echoloop", n);

        /// <summary>
        /// The name is looked up on each iteration, which is the cost that separates case (c) from
        /// case (f).
        /// </summary>
        public double CallLuaFunctionByName(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += (double)_lua.CallFunction("add", i, 1.0)![0]!;
            return s;
        }

        /// <summary>
        /// The handle is fetched inside the timed call, but only once, so its cost is spread over n
        /// calls.
        /// </summary>
        public double CallHeldLuaFunction(int n)
        {
            using var add = _lua.GetFunction("add")!;
            double s = 0;
            for (int i = 0; i < n; i++) s += (double)add.Call(i, 1.0)[0]!;
            return s;
        }

        [DllImport("libc")] static extern int system(string command);

        /// <summary>Builds the floor: a C function compiled with gcc and registered with lua_pushcclosure.</summary>
        public bool InstallCFunction(out string why)
        {
            // Writes, compiles, loads and registers the function in that order. Returns false with
            // a reason when gcc is absent, fails or takes over a minute; a failure to load the
            // finished library throws instead.
            var dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-cfn");
            Directory.CreateDirectory(dir);
            var src = Path.Combine(dir, "cadd.c");
            var lib = Path.Combine(dir, "libcadd.so");
            // The two Lua functions are declared by hand, so no Lua headers are needed. They stay
            // undefined in the library and are resolved at load time against the LuaJIT already in
            // the process, which must therefore export its symbols globally.
            File.WriteAllText(src, "typedef struct lua_State lua_State;\n" +
                                   "double lua_tonumber(lua_State *L, int idx);\nvoid lua_pushnumber(lua_State *L, double n);\n" +
                                   "int cadd(lua_State *L) { lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2)); return 1; }\n");
            try
            {
                var psi = new ProcessStartInfo("gcc") { RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", lib, src }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                if (!p.WaitForExit(60_000) || p.ExitCode != 0) { why = "gcc failed: " + p.StandardError.ReadToEnd(); return false; }
            }
            catch (Exception e) { why = "gcc not available (" + e.Message + ")"; return false; }
            // The library is left loaded because Lua keeps a raw pointer to cadd, which would
            // dangle after an unload.
            var h = NativeLibrary.Load(lib);
            var fn = NativeLibrary.GetExport(h, "cadd");
            var L = _lua.L;
            // Pushes the function without upvalues and stores it in the globals as "cadd", the
            // name RunPeer later passes to CallLoop.
            KLua.Native.LuaApi.lua_pushcclosure(L, fn, 0);
            KLua.Native.LuaApi.lua_rawsetfield(L, KLua.Native.LuaApi.LUA_GLOBALSINDEX, "cadd");
            why = "";
            return true;
        }

        public void Dispose() => _lua.Dispose();
    }

    sealed class NLuaPeer : IPeer
    {
        readonly NLua.Lua _lua = new();
        /// <summary>
        /// Held for the peer's lifetime, so case (f) measures calls without any lookup.
        /// </summary>
        readonly NLua.LuaFunction _add;

        public NLuaPeer()
        {
            _lua.RegisterFunction("cs_add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
            _lua.RegisterFunction("cs_echo", typeof(BenchMath).GetMethod(nameof(BenchMath.Echo)));
            _lua.DoString(Scripts.Common.Replace("ADD", "cs_add").Replace("ECHO", "cs_echo"));
            _lua["o"] = new BenchObject();
            // Must follow the script above, which defines add.
            _add = _lua.GetFunction("add");
        }

        /// <summary>
        /// The null arrives as nil, so callloop keeps its default function. The lookup of callloop
        /// itself happens once per n calls and hardly weighs on the rate.
        /// </summary>
        public void StaticCalls(int n) => _lua.GetFunction("callloop").Call(null, n);
        public void PropertyLoop(int n) => _lua.GetFunction("proploop").Call(n);
        public void ObjectRoundTrip(int n) => _lua.GetFunction("echoloop").Call(n);

        public double CallLuaFunctionByName(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++)
            {
                // Each lookup yields a new object holding a reference into the Lua registry.
                // Disposing it at once keeps n references from piling up until finalization, and
                // makes the release part of the measured cost.
                using var add = _lua.GetFunction("add");
                s += Convert.ToDouble(add.Call(i, 1.0)[0]);
            }
            return s;
        }

        public double CallHeldLuaFunction(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += Convert.ToDouble(_add.Call(i, 1.0)[0]);
            return s;
        }

        public void Dispose() => _lua.Dispose();
    }

    sealed class MoonSharpPeer : IPeer
    {
        readonly MoonSharp.Interpreter.Script _script = new();
        readonly MoonSharp.Interpreter.DynValue _add;

        public MoonSharpPeer()
        {
            // MoonSharp refuses to convert an object of an unregistered type, so this must come
            // before the assignment of "o" below.
            MoonSharp.Interpreter.UserData.RegisterType<BenchObject>();
            // The global takes an object, so the method group needs a cast to a concrete delegate
            // type.
            _script.Globals["cs_add"] = (Func<double, double, double>)BenchMath.Add;
            _script.Globals["cs_echo"] = (Func<object?, object?>)BenchMath.Echo;
            _script.DoString(Scripts.Common.Replace("ADD", "cs_add").Replace("ECHO", "cs_echo"));
            _script.Globals["o"] = new BenchObject();
            _add = _script.Globals.Get("add");
        }

        /// <summary>
        /// An explicit Nil for the name makes callloop use its default function.
        /// </summary>
        public void StaticCalls(int n) => _script.Call(_script.Globals.Get("callloop"), MoonSharp.Interpreter.DynValue.Nil, n);
        public void PropertyLoop(int n) => _script.Call(_script.Globals.Get("proploop"), n);
        public void ObjectRoundTrip(int n) => _script.Call(_script.Globals.Get("echoloop"), n);

        public double CallLuaFunctionByName(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += _script.Call(_script.Globals.Get("add"), (double)i, 1.0).Number;
            return s;
        }

        public double CallHeldLuaFunction(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += _script.Call(_add, (double)i, 1.0).Number;
            return s;
        }

        /// <summary>
        /// The script holds only managed objects, so there is nothing to release; the method exists
        /// to satisfy IPeer.
        /// </summary>
        public void Dispose() { }
    }

    sealed class LuaCSharpPeer : IPeer
    {
        readonly CsLua.LuaState _state = CsLua.LuaState.Create();
        readonly CsLua.LuaValue _add;

        public LuaCSharpPeer()
        {
            CsLua.Standard.OpenLibsExtensions.OpenStandardLibraries(_state);
            // Written by hand against this library's calling convention: arguments come from the
            // call context, and the returned int is the number of results. The addition is done
            // inline instead of through BenchMath.Add.
            _state.Environment["cs_add"] = new CsLua.LuaFunction((ctx, ct) =>
                new ValueTask<int>(ctx.Return(ctx.GetArgument<double>(0) + ctx.GetArgument<double>(1))));
            _state.Environment["cs_echo"] = new CsLua.LuaFunction((ctx, ct) => new ValueTask<int>(ctx.Return(ctx.GetArgument(0))));
            Run(Scripts.Common.Replace("ADD", "cs_add").Replace("ECHO", "cs_echo"));
            _state.Environment["o"] = new CsBenchObject();
            _add = _state.Environment["add"];
        }

        /// <summary>
        /// The API is asynchronous, so the chunk is run to completion by blocking. AsTask is needed
        /// because blocking on a ValueTask that is still pending is not supported.
        /// </summary>
        CsLua.LuaValue[] Run(string chunk) => _state.DoStringAsync(chunk).AsTask().GetAwaiter().GetResult();

        void Call(string fn, params CsLua.LuaValue[] args) => _state.CallAsync(_state.Environment[fn], args).AsTask().GetAwaiter().GetResult();

        public void StaticCalls(int n) => Call("callloop", CsLua.LuaValue.Nil, n);
        public void PropertyLoop(int n) => Call("proploop", n);
        public void ObjectRoundTrip(int n) => Call("echoloop", n);

        public double CallLuaFunctionByName(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += CallAdd(_state.Environment["add"], i);
            return s;
        }

        public double CallHeldLuaFunction(int n)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += CallAdd(_add, i);
            return s;
        }

        /// <summary>
        /// Shared by cases (c) and (f), which therefore differ only in where the function value
        /// comes from.
        /// </summary>
        double CallAdd(CsLua.LuaValue fn, int i)
        {
            var vt = _state.CallAsync(fn, [i, 1.0]);
            // A call that has already finished is read directly, avoiding the Task that AsTask may
            // allocate for each call. Only one branch consumes the ValueTask, which may be
            // consumed just once.
            var r = vt.IsCompletedSuccessfully ? vt.Result : vt.AsTask().GetAwaiter().GetResult();
            return r[0].Read<double>();
        }

        public void Dispose() => _state.Dispose();
    }

    /// <summary>
    /// The loops run inside Lua and copy the function and the object into locals first, so global
    /// lookups stay out of the measurement. In echoloop each result is the next argument, so the
    /// object crosses the boundary in both directions on every pass. arraypasses reads obj.Values
    /// anew for each pass, while arrayonce reads it once and reuses what it got.
    /// </summary>
    static class Scripts
    {
        // (e), ours only: the same loop over the engine's array and over a Lua table of the same numbers.
        public const string Arrays = @"
            local t = {}
            for i = 1, 100 do t[i] = i end
            local function sum(a)
              local s = 0
              for i = 1, #a do s = s + a[i] end
              return s
            end
            function arraypasses(n)
              local obj, s = o, 0
              for p = 1, n do s = s + sum(obj.Values) end
              return s
            end
            function arrayonce(n)
              local a, s = o.Values, 0
              for p = 1, n do s = s + sum(a) end
              return s
            end
            function tablepasses(n)
              local s = 0
              for p = 1, n do s = s + sum(t) end
              return s
            end
            -- For scale: what Lua itself pays to make a new table of the 100 numbers for each pass.
            function freshpasses(n)
              local s = 0
              for p = 1, n do
                local a = {}
                for i = 1, 100 do a[i] = i end
                s = s + sum(a)
              end
              return s
            end";

        // The same Lua for every peer; ADD and ECHO name each peer's managed functions.
        public const string Common = @"
            function add(a, b) return a + b end
            function callloop(name, n)
              local f = ADD
              if name then
                f = _G
                for part in string.gmatch(name, '[^%.]+') do f = f[part] end
              end
              local x = 0
              for i = 1, n do x = f(i, 1) end
              return x
            end
            function proploop(n)
              local obj = o
              for i = 1, n do obj.Value = obj.Value + 1 end
              return obj.Value
            end
            function echoloop(n)
              local e, obj = ECHO, o
              for i = 1, n do obj = e(obj) end
              return obj
            end";
    }
}
