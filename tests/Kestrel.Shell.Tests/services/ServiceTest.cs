using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A fresh engine (fake clock, temporary data folder, recording script bridge, the script VM) for the
/// platform services: managers on "GameManager", clicks through the event system, the calls the scripts
/// received and the stand-ins' JSON-lines records. <see cref="RunScripts"/> hands the services' calls to
/// the real VM instead of the recorder.
/// </summary>
public abstract class ServiceTest : LuaTest
{
    /// <summary>From here on the services' calls reach the scripts in the VM.</summary>
    protected void RunScripts(string chunk)
    {
        LuaMgr.InitStart();
        Vm.DoString(chunk);
    }

    protected bool Logged(string text, LogLevel? level = null) => Logs.Lines.Any(l => l.Text == text && (level is null || l.Level == level));

    protected T AddManager<T>(string name) where T : Manager => AppFacade.Instance.AddManager<T>(name);

    /// <summary>The calls made to one script function, with their arguments as text ("8", "7,description").</summary>
    protected List<string> CallsTo(string function)
    {
        var prefix = function + "(";
        return Bridge.Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).Select(c => c[prefix.Length..^1]).ToList();
    }

    /// <summary>The event names recorded in a stand-in's JSON-lines file of the data folder.</summary>
    protected List<JsonElement> Records(string file)
    {
        var path = Path.Combine(DataDir, file);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected List<string> RecordedEvents(string file) => Records(file).Select(r => r.GetProperty("event").GetString()!).ToList();

    /// <summary>Clicks the centre of a UI element with the mouse, through the event system.</summary>
    protected static void Click(Component target)
    {
        Frame();   // lays out whatever was just opened
        var corners = new Vector3[4];
        ((RectTransform)target.transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Input.SetPointer(centre);
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }
}
