using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Kestrel.GameServer;

public enum ServerLogLevel { Info, Warning, Error }

/// <summary>How a game server runs.</summary>
public sealed record GameServerOptions
{
    public const string DefaultStoreKey = "kestrel-test-store-key";

    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; }

    /// <summary>The folder of the player database ("players.db"); created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>With a certificate (and its private key) the server speaks TLS; without, plain TCP.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>
    /// The key of the test store's receipt signatures (HMAC-SHA256). KESTREL_STORE_KEY sets it; the
    /// default is the test store's published key, fit for the demo only.
    /// </summary>
    public string StoreKey { get; init; } = Environment.GetEnvironmentVariable("KESTREL_STORE_KEY") is { Length: > 0 } k ? k : DefaultStoreKey;

    /// <summary>The largest payload a client may send; a longer frame closes its connection.</summary>
    public int MaxRequestBytes { get; init; } = 16 * 1024;

    /// <summary>Messages waiting for a client that does not read; past this the client is dropped as too slow.</summary>
    public int MaxQueuedReplies { get; init; } = 512;

    /// <summary>
    /// The kernel's send buffer per client. Fixed rather than left to grow (to megabytes), so that a client
    /// that stops reading is found out after a bounded amount of data.
    /// </summary>
    public int SocketSendBuffer { get; init; } = 64 * 1024;

    /// <summary>A client that sends nothing (not even a heartbeat) for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a TLS handshake may take.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the jackpot is pushed to every player while it changes.</summary>
    public TimeSpan JackpotPushInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The coins of a new player.</summary>
    public long StartBalance { get; init; } = 1_250_000;

    public long DailyBonus { get; init; } = 50_000;
    public long AdReward { get; init; } = 5_000;
    public int AdRewardsPerDay { get; init; } = 10;

    /// <summary>Store products and the coins each grants: the demo's test store catalogue unless set.</summary>
    public IReadOnlyDictionary<string, long> Products { get; init; } = Game.StoreCatalogue.BuiltIn;

    /// <summary>The wheel the spins are drawn from: returns 0 to n − 1. Tests fix it; the default is cryptographic.</summary>
    public Func<int, int> Draw { get; init; } = Slots.SlotMachine.SecureDraw;

    /// <summary>The clock of daily limits and timestamps.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Where log lines go; the default writes them to the standard error with a time.</summary>
    public Action<ServerLogLevel, string> Log { get; init; } = (level, text) =>
        Console.Error.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
}
