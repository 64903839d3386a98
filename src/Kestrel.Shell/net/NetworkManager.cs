using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The socket layer's manager: owns the game server connection, tells the scripts when it starts and
/// stops, and hands queued socket events to them, at most three per frame, as "DispatchMessage"
/// messages, in arrival order. Events stay queued when the connection is gone.
/// </summary>
public sealed class NetworkManager : Manager
{
    public const int MAX_PROCESS = 3;
    static readonly Queue<KeyValuePair<int, object?>> s_events = new();
    static readonly object s_lock = new();
    static int s_count;

    /// <summary>Grows by a random 1 to 9 with every message sent; the scripts may read and set it.</summary>
    public static long packet_count = 1;

    SocketClient m_Socket = new();

    /// <summary>Queues a socket event (code, byte buffer); safe from any thread.</summary>
    public static void AddEvent(int code, object? buffer)
    {
        lock (s_lock)
        {
            s_events.Enqueue(new KeyValuePair<int, object?>(code, buffer));
            s_count = s_events.Count;
        }
    }

    /// <summary>Events waiting for delivery.</summary>
    internal static int QueuedEvents
    {
        get { lock (s_lock) return s_events.Count; }
    }

    protected override void Awake() => m_Socket = new SocketClient();

    public void OnInit() => ScriptBridge.CallMethod("Network", "Start");

    public void Unload() => ScriptBridge.CallMethod("Network", "Unload");

    /// <summary>Calls Network.<paramref name="func"/> in the scripts.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => ScriptBridge.CallMethod("Network", func, args);

    /// <summary>Connects (again) to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>; events 101 or 105 tell how it went.</summary>
    public void SendConnect() => m_Socket.Connect(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the buffer's bytes as one message and closes the buffer.</summary>
    public void SendMessage(ByteBuffer? buffer)
    {
        if (buffer is null)
        {
            Log.Error("NetworkManager.SendMessage: no buffer given; nothing was sent");
            return;
        }
        try
        {
            if (buffer.Spoiled)
            {
                Log.Error("a socket message was not sent: one of its writes was refused (see the error before)");
                return;
            }
            m_Socket.Send(buffer.Written);
            packet_count += Random.Shared.Next(1, 10);
        }
        finally
        {
            buffer.Close();
        }
    }

    public void Close() => m_Socket.Close();

    public bool IsConnected() => m_Socket.IsConnected;

    protected override void Update()
    {
        for (int i = 0; i < MAX_PROCESS; i++)
        {
            // Most frames have nothing to deliver: look before taking the lock the socket threads need.
            if (Volatile.Read(ref s_count) == 0) return;
            KeyValuePair<int, object?> e;
            lock (s_lock)
            {
                if (s_events.Count == 0) return;
                e = s_events.Dequeue();
                s_count = s_events.Count;
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);
        }
    }

    protected override void OnDestroy()
    {
        m_Socket.Close();
        lock (s_lock)
        {
            s_events.Clear();
            s_count = 0;
        }
        Log.Info("~NetworkManager was destroy");
    }
}
