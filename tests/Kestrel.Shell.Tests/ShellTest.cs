using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>A fresh engine (see <see cref="EngineTest"/>) with a temporary data folder and a recording script bridge.</summary>
public abstract class ShellTest : EngineTest
{
    protected readonly RecordingBridge Bridge = new();
    protected readonly string DataDir;

    protected ShellTest()
    {
        DataDir = TempFolder("shell");
        Application.persistentDataPath = DataDir;
        ScriptBridge.Current = Bridge;
    }
}
