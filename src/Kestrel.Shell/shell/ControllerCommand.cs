namespace Kestrel;

/// <summary>Base of commands: created afresh for every message it handles, holding no state.</summary>
public class ControllerCommand
{
    public virtual void Execute(IMessage message) { }
}
