namespace Kestrel;

/// <summary>
/// The socket layer's manager: tells the scripts when it starts and stops, and hands queued socket
/// events to them, at most three per frame, as "DispatchMessage" messages.
/// </summary>
public sealed class NetworkManager : Manager
{
    const int EventsPerFrame = 3;
    static readonly Queue<KeyValuePair<int, object?>> s_events = new();
    static readonly object s_lock = new();

    /// <summary>Queues a socket event (code, byte buffer); safe from any thread.</summary>
    public static void AddEvent(int code, object? buffer)
    {
        lock (s_lock) s_events.Enqueue(new KeyValuePair<int, object?>(code, buffer));
    }

    public void OnInit() => ScriptBridge.CallMethod("Network", "Start");

    public void Unload() => ScriptBridge.CallMethod("Network", "Unload");

    protected override void Update()
    {
        for (int i = 0; i < EventsPerFrame; i++)
        {
            KeyValuePair<int, object?> e;
            lock (s_lock)
            {
                if (s_events.Count == 0) return;
                e = s_events.Dequeue();
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
        }
    }

    protected override void OnDestroy()
    {
        lock (s_lock) s_events.Clear();
    }
}
