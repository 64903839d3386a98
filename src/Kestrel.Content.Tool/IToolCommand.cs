using System.CommandLine;

namespace Kestrel.Content.Tool;

/// <summary>
/// One command of kestrel-content. Every non-abstract implementation in this assembly is registered, so a
/// new command is a new file (with a parameterless constructor).
/// </summary>
public interface IToolCommand
{
    Command Create();
}
