/*
 * Routes a message by its name to at most one command type and any number of views. Registration
 * fills two maps under one lock, and ExecuteCommand reads both under that lock but runs the
 * handlers after releasing it. Commands are made anew for each message, while views are existing
 * objects that must still be alive when their turn comes.
 */
namespace Kestrel;

/// <summary>
/// Maps message names to a command type and to the views that listen. Delivery is synchronous on the
/// caller's thread: a new command instance runs first, then each view in registration order.
/// </summary>
public sealed class Controller
{
    readonly object m_Lock = new();
    readonly Dictionary<string, Type> m_CommandMap = new();
    readonly Dictionary<string, List<View>> m_ViewMap = new();

    public void RegisterCommand(string messageName, Type commandType)
    {
        // Checking the type here makes a wrong registration fail at once, and lets ExecuteCommand
        // cast the created object without a test.
        if (!typeof(ControllerCommand).IsAssignableFrom(commandType))
            throw new ArgumentException($"{commandType.FullName} is not a ControllerCommand");
        // The indexer overwrites, so registering a name twice leaves the last command type in
        // force.
        lock (m_Lock) m_CommandMap[messageName] = commandType;
    }

    public void RemoveCommand(string messageName) { lock (m_Lock) m_CommandMap.Remove(messageName); }

    public bool HasCommand(string messageName) { lock (m_Lock) return m_CommandMap.ContainsKey(messageName); }

    public void RegisterViewCommand(View view, IEnumerable<string> messageNames)
    {
        lock (m_Lock)
            foreach (var n in messageNames)
            {
                if (!m_ViewMap.TryGetValue(n, out var list)) m_ViewMap[n] = list = new List<View>();
                // A view that registers the same name again keeps its first place and gets the
                // message once.
                if (!list.Contains(view)) list.Add(view);
            }
    }

    public void RemoveViewCommand(View view, IEnumerable<string> messageNames)
    {
        lock (m_Lock)
            foreach (var n in messageNames)
                if (m_ViewMap.TryGetValue(n, out var list)) list.Remove(view);
    }

    public void ExecuteCommand(IMessage message)
    {
        Type? commandType;
        View[] views;
        lock (m_Lock)
        {
            m_CommandMap.TryGetValue(message.Name, out commandType);
            // The list is copied because a handler may add or remove views during delivery, which
            // would break a loop over the live list. A view removed meanwhile still gets this
            // message.
            views = m_ViewMap.TryGetValue(message.Name, out var list) ? list.ToArray() : Array.Empty<View>();
        }
        if (commandType is not null)
        {
            // Needs a public parameterless constructor on the command type; RegisterCommand does
            // not check for one.
            var command = (ControllerCommand)Activator.CreateInstance(commandType)!;
            command.Execute(message);
        }
        // The command or an earlier view may have destroyed a later view, so each is tested just
        // before its call.
        foreach (var v in views)
            if (Kestrel.Engine.EngineObject.IsAlive(v)) v.OnMessage(message);
    }
}
