/*
 * Plays an editor that talks to LuaDebugger through a DapClient while the VM runs scripts on the
 * test's thread. Editor steps wait for replies, so they run on a second thread, and the test's
 * thread serves them by pumping or while stopped inside a script. Each test attaches the VM, sets
 * breakpoints under the pump, starts the thread that expects the stop, and only then runs the
 * script. Failures on the editor's thread are kept and reported by Join.
 */
using System.Text.Json.Nodes;

namespace Kestrel.Lua.Tests;

public class LuaDebuggerTests : LuaFixture
{
    const string Script = """
        local total = 0
        local function add(n)
          local doubled = n * 2
          total = total + doubled
          return doubled
        end
        for i = 1, 3 do
          add(i)
        end
        finished = total
        """;

    /// <summary>The editor's side runs on a thread of its own: the VM stays on the test's thread.</summary>
    sealed class EditorThread
    {
        readonly Thread m_Thread;
        Exception? m_Error;

        public EditorThread(Action steps)
        {
            // An exception that escaped a plain thread would end the process, so it is stored for
            // Join. A background thread does not keep the process alive if its steps hang.
            m_Thread = new Thread(() => { try { steps(); } catch (Exception e) { m_Error = e; } }) { IsBackground = true };
            m_Thread.Start();
        }

        /// <summary>
        /// Also true after a failure, so a pump loop ends and Join can report the error.
        /// </summary>
        public bool Done => !m_Thread.IsAlive;

        public void Join()
        {
            // The error is read only once the thread has ended, when no more steps can set it.
            Assert.True(m_Thread.Join(TimeSpan.FromSeconds(60)), "the editor's steps did not end");
            if (m_Error is not null) throw new Xunit.Sdk.XunitException("the editor's steps failed: " + m_Error);
        }
    }

    /// <summary>
    /// A JsonNode can have only one parent, so each value must be newly made for the object it goes
    /// into.
    /// </summary>
    static JsonObject Args(params (string key, JsonNode? value)[] pairs)
    {
        var o = new JsonObject();
        foreach (var (k, v) in pairs) o[k] = v;
        return o;
    }

    /// <summary>
    /// With no arguments this is an empty array, which clears the breakpoints of a source.
    /// </summary>
    static JsonArray Lines(params int[] lines) => new(lines.Select(l => (JsonNode)new JsonObject { ["line"] = l }).ToArray());

    /// <summary>
    /// Frames are listed from the innermost, so index 0 is the function now running.
    /// </summary>
    static JsonObject TopFrame(DapClient editor) => (JsonObject)editor.Body("stackTrace", Args(("threadId", 1)))["stackFrames"]![0]!;

    static Dictionary<string, string> Variables(DapClient editor, int reference) =>
        ((JsonArray)editor.Body("variables", Args(("variablesReference", reference)))["variables"]!)
            .ToDictionary(v => (string)v!["name"]!, v => (string)v!["value"]!);

    /// <summary>
    /// Returns the reference that Variables needs to list the scope; Single throws if the name is
    /// missing or appears twice.
    /// </summary>
    static int Scope(DapClient editor, int frame, string name) =>
        ((JsonArray)editor.Body("scopes", Args(("frameId", frame)))["scopes"]!)
            .Single(s => (string?)s!["name"] == name)!["variablesReference"]!.GetValue<int>();

    [Fact]
    public void An_editor_stops_at_a_breakpoint_reads_locals_upvalues_and_expressions_steps_over_in_and_out_and_continues()
    {
        // Port 0 asks for a free port, and debugger.Port tells the client which one it became.
        using var debugger = LuaDebugger.Start(0);
        debugger.Attach(Lua, "/game/scripts");
        using var editor = new DapClient(debugger.Port);
        var session = new EditorThread(() =>
        {
            editor.Body("initialize", Args(("adapterID", "kestrel")));
            editor.Event("initialized");
            // The editor's folder differs from the one given to Attach. The path and the chunk
            // name share only their tail, Logic/Sum.lua, and that has to be enough for a match.
            var set = editor.Body("setBreakpoints", Args(("source", Args(("path", "/work/project/scripts/Logic/Sum.lua"))), ("breakpoints", Lines(4))));
            Assert.True(set["breakpoints"]![0]!["verified"]!.GetValue<bool>());
            editor.Body("configurationDone");
        });
        // The VM is used from this thread only: requests are served here, by the pump and while stopped.
        while (!session.Done) debugger.Pump();
        // Joining before the script runs makes sure that the breakpoint is in place.
        session.Join();

        // Started before DoString, because the script holds the test's thread at the breakpoint
        // until this thread lets it go on.
        var stopped = new EditorThread(() =>
        {
            Assert.Equal("breakpoint", (string)editor.Event("stopped")["reason"]!);
            var top = TopFrame(editor);
            Assert.Equal(("add", 4, "/game/scripts/Logic/Sum.lua"), ((string)top["name"]!, top["line"]!.GetValue<int>(), (string)top["source"]!["path"]!));
            var locals = Variables(editor, Scope(editor, 1, "Locals"));
            Assert.Equal("1", locals["n"]);
            Assert.Equal("2", locals["doubled"]);
            Assert.Equal("0", Variables(editor, Scope(editor, 1, "Upvalues"))["total"]);
            Assert.Contains("string", Variables(editor, Scope(editor, 1, "Globals")).Keys);
            Assert.Equal("12", (string)editor.Body("evaluate", Args(("expression", "doubled * n + 10"), ("frameId", 1)))["result"]!);
            // A failing expression is the editor's error, not the game's.
            var bad = editor.Request("evaluate", Args(("expression", "nothing.there"), ("frameId", 1)));
            Assert.False(bad["success"]!.GetValue<bool>());
            Assert.Contains("nothing", (string)bad["message"]!);

            editor.Body("next", Args(("threadId", 1)));
            Assert.Equal("step", (string)editor.Event("stopped")["reason"]!);
            Assert.Equal(5, TopFrame(editor)["line"]!.GetValue<int>());
            editor.Body("stepOut", Args(("threadId", 1)));
            editor.Event("stopped");
            Assert.Equal("main chunk", (string)TopFrame(editor)["name"]!);
            // Nothing stops at line 4 again until the breakpoints change: clear them, then step into add.
            editor.Body("setBreakpoints", Args(("source", Args(("path", "/work/project/scripts/Logic/Sum.lua"))), ("breakpoints", Lines())));
            // A step in on a line without a call just moves to the next line, so three steps carry
            // the script round the loop and into add. Each one waits for its stopped event before
            // the next is sent.
            editor.Body("stepIn", Args(("threadId", 1)));
            editor.Event("stopped");
            editor.Body("stepIn", Args(("threadId", 1)));
            editor.Event("stopped");
            editor.Body("stepIn", Args(("threadId", 1)));
            editor.Event("stopped");
            Assert.Equal("add", (string)TopFrame(editor)["name"]!);
            editor.Body("continue", Args(("threadId", 1)));
        });
        // Does not return until the editor's last request, continue, releases the script.
        Lua.DoString(Script, "@Logic/Sum.lua");
        stopped.Join();
        Assert.Equal(12.0, Eval("finished"));
        Assert.True(editor.Saw("continued", "allThreadsContinued"));
    }

    [Fact]
    public void A_bundle_chunk_matches_its_source_file_the_log_reaches_the_editor_and_a_gone_editor_lets_the_game_run_on()
    {
        using var debugger = LuaDebugger.Start(0);
        debugger.Attach(Lua, null);
        // Not declared with using, because the editor's thread disposes the client itself, in the
        // middle of a stop.
        var editor = new DapClient(debugger.Port);
        var setUp = new EditorThread(() =>
        {
            editor.Body("initialize");
            // Here the folders above View/Lobby.lua differ from those in the chunk name
            // AB/Hall/View/Lobby.lua, so again the shared tail must match.
            editor.Body("setBreakpoints", Args(("source", Args(("path", "/src/content/modules/hall/lua/View/Lobby.lua"))), ("breakpoints", Lines(2))));
        });
        while (!setUp.Done) debugger.Pump();
        setUp.Join();
        Kestrel.Engine.Log.Info("a line for the editor");
        var gone = new EditorThread(() =>
        {
            editor.Event("stopped");
            Assert.True(editor.Saw("output", "a line for the editor"));
            editor.Dispose();
        });
        Lua.DoString("local a = 1\nlocal b = a + 1\nreached = b\n", "@AB/Hall/View/Lobby.lua");
        gone.Join();
        Assert.Equal(2.0, Eval("reached"));
    }
}
