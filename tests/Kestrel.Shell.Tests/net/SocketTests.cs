/*
 * Tests the game server connection from the Lua side, over real loopback sockets. The constructor
 * loads the protocol text and defines Network.OnSocket, which appends each event to the Lua table
 * events, plus helpers to send and decode messages. Connect starts an attempt, WaitForEvents steps
 * frames until enough events are recorded, and the tests then read events by position, so the
 * number of earlier events matters. Some tests talk to the real game server; others use a scripted
 * peer that controls the exact bytes, or call the TLS decision and the byte buffers directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Kestrel.Content.Serve;
using Kestrel.Engine;
using Kestrel.GameServer;
using Server = Kestrel.GameServer.GameServer;

namespace Kestrel.Shell.Tests;

/// <summary>
/// The game server connection as the scripts see it: Network.OnSocket records every event with the
/// frame it arrived in, and the scripts send through the network manager with ByteBuffer and pb.
/// </summary>
public sealed class SocketTests : LuaTest
{
    /// <summary>
    /// Servers started by a test, disposed after the base class so that the client connection
    /// closes first.
    /// </summary>
    readonly List<IDisposable> m_Owned = new();

    public SocketTests()
    {
        LuaMgr.InitStart();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        // The text goes in as a Lua global because the chunk below hands it to pb.load and is
        // itself a fixed literal.
        Vm["proto_text"] = File.ReadAllText(ProtoFile());
        // OnSocket reads the payload as the event arrives: raw bytes for a message (104), a string
        // for a failed connect (105), a short for 102 and 103. The function send writes a 16-bit
        // id and the encoded message; the length prefix is added later by the client. The function
        // last searches from the newest event back, decodes a fresh buffer so the stored bytes can
        // be read again, and returns nil when no message has that id.
        Vm.DoString("""
            pb = require "pb"
            assert(pb.load(proto_text, "game.proto"))
            net = Kestrel.LuaHelper.GetNetManager()
            events = {}
            frame = 0
            Network = {}
            function Network.OnSocket(code, buf)
              local e = { code = code, frame = frame, buf = buf }
              if code == 104 then e.bytes = buf:ReadRaw()
              elseif code == 105 then e.text = buf:ReadString()
              elseif code == 102 or code == 103 then e.value = buf:ReadShort() end
              events[#events + 1] = e
            end
            function send(id, type, msg)
              local b = Kestrel.ByteBuffer.New()
              b:WriteShort(id)
              b:WriteRaw(pb.encode("kestrel.game." .. type, msg))
              net:SendMessage(b)
            end
            -- The last message of the given id, decoded.
            function last(id, type)
              for i = #events, 1, -1 do
                local e = events[i]
                if e.code == 104 then
                  local b = Kestrel.ByteBuffer.New(e.bytes)
                  if b:ReadShort() == id then return pb.decode("kestrel.game." .. type, b:ReadRaw()) end
                end
              end
            end
            """);
    }

    public override void Dispose()
    {
        base.Dispose(); // closes the connection with the engine's scene
        foreach (var d in m_Owned) d.Dispose();
    }

    int Events => Convert.ToInt32(Eval("#events"));

    void Connect(string host, int port)
    {
        // SendConnect takes no arguments: the target has to be in these static settings before it
        // is called.
        AppConst.SocketAddress = host;
        AppConst.SocketPort = port;
        Vm.DoString("net:SendConnect()");
    }

    /// <summary>Steps frames (counted in the scripts' "frame") until the scripts heard <paramref name="count"/> events.</summary>
    void WaitForEvents(int count) => StepUntil(() =>
    {
        // The count is tested before frame is raised, so frame grows just when another step is
        // needed. More events than asked for also end the wait, so a test that forbids extra
        // events must check the exact count itself.
        if (Events >= count) return true;
        Vm.DoString("frame = frame + 1");
        return false;
    }, $"{count} socket events");

    /// <summary>Steps a few dozen frames with real time between them: whatever was still on its way would have arrived.</summary>
    void Settle()
    {
        int frames = 0;
        // The condition is false 30 times and true on the 31st check.
        StepUntil(() => ++frames > 30, "30 frames");
    }

    Server StartServer(Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        // Each server gets its own data folder and a silent log. The optional configure function
        // receives these options and returns a changed copy; without it they are used as they are.
        var dir = TempFolder("gameserver");
        var options = new GameServerOptions { DataDir = dir, Log = (_, _) => { } };
        var server = Server.Start(configure?.Invoke(options) ?? options);
        m_Owned.Add(server);
        return server;
    }

    void LogIn(string device)
    {
        // Expects an empty event list before Connect: event 1 must be the connection (101) and
        // event 2 the login reply. A test that connected earlier has to reset events first.
        WaitForEvents(1);
        Assert.Equal(101, Convert.ToInt32(Eval("events[1].code")));
        Assert.True((bool)Eval("net:IsConnected()")!);
        Vm.DoString($"send(10, 'LoginRequest', {{ device_id = '{device}' }})");
        WaitForEvents(2);
    }

    [Fact]
    public void Scripts_log_in_and_spin_on_the_real_server_over_plain_tcp_on_loopback()
    {
        var server = StartServer();
        Connect("127.0.0.1", server.Port);
        LogIn("lua-device");
        Assert.Equal(1_250_000L, Convert.ToInt64(Eval("last(11, 'LoginReply').profile.balance")));
        Assert.Equal("LuckySevens", Eval("last(11, 'LoginReply').machines[1]"));
        // The counter is static and has already counted the login, so the test compares the
        // difference and not the total.
        var before = Convert.ToInt64(Eval("Kestrel.NetworkManager.packet_count"));
        Vm.DoString("send(20, 'SpinRequest', { machine = 'LuckySevens', bet = 1000, request_id = 'lua-1' })");
        // The function last gives nil until a message with id 21 has arrived, which makes it
        // usable as the wait condition.
        StepUntil(() => (bool)Eval("last(21, 'SpinReply') ~= nil")!, "the spin's reply");
        Assert.Equal(15, Convert.ToInt32(Eval("#last(21, 'SpinReply').grid")));
        // The bet is taken and the win added: a win of 0 leaves 1,249,000 and a win of 5,000
        // leaves 1,254,000.
        Assert.Equal(true, Eval("last(21, 'SpinReply').balance == 1250000 - 1000 + last(21, 'SpinReply').win"));
        Assert.InRange(Convert.ToInt64(Eval("Kestrel.NetworkManager.packet_count")) - before, 1, 9);
        Assert.DoesNotContain(Lines, l => l.Text.Contains("not encrypted"));
    }

    [Fact]
    public void Tls_forced_on_connects_to_a_server_whose_certificate_the_client_trusts_and_fails_cleanly_otherwise()
    {
        var cert = ServerCertificate.Create(IPAddress.Loopback);
        var server = StartServer(o => o with { Certificate = cert, HandshakeTimeout = TimeSpan.FromSeconds(2) });
        // Needed because the automatic mode does not encrypt loopback connections.
        SocketClient.TlsMode = SocketTlsMode.On;
        // Not trusted yet: the handshake fails and the scripts hear a failed connection.
        Connect("127.0.0.1", server.Port);
        WaitForEvents(1);
        Assert.Equal(105, Convert.ToInt32(Eval("events[1].code")));
        Assert.Contains("secure connection", (string)Eval("events[1].text")!);

        // The pin is the SHA-256 of the whole encoded certificate and is tied to this host and
        // port; the same server is then accepted.
        CertificatePins.Pin("127.0.0.1", server.Port, SHA256.HashData(cert.RawData));
        try
        {
            // Drops the failed attempt's event, since LogIn expects the connection at index 1.
            Vm.DoString("events = {}");
            Connect("127.0.0.1", server.Port);
            LogIn("tls-device");
            Assert.Equal(1_250_000L, Convert.ToInt64(Eval("last(11, 'LoginReply').profile.balance")));
        }
        finally
        {
            // Pins are static, so this one would otherwise outlive the test.
            CertificatePins.Unpin("127.0.0.1", server.Port);
        }
    }

    [Fact]
    public void Frames_split_merged_cut_after_the_prefix_or_empty_each_reach_the_scripts_once_and_in_order()
    {
        using var peer = new ScriptedPeer();
        Connect("127.0.0.1", peer.Port);
        peer.Accept();
        WaitForEvents(1);
        // A frame is a 16-bit length, low byte first, followed by that many payload bytes. The
        // writes here cut the stream at different places of that layout, and the reader has to
        // carry the incomplete rest over to the next read.
        peer.Write(3, 0, (byte)'a');                          // split: the length and part of "abc"
        peer.Write((byte)'b', (byte)'c', 1, 0, (byte)'d', 2); // the rest, "d" whole, and a length cut after its first byte
        peer.Write(0, (byte)'e', (byte)'f');                  // ...then "ef"
        peer.Write(0, 0);                                     // an empty message
        peer.Write(4, 0);                                     // exactly a length prefix...
        peer.Write((byte)'g', (byte)'h', (byte)'i', (byte)'j'); // ...and its payload later
        // One connect event plus the five messages abc, d, ef, the empty one and ghij.
        WaitForEvents(6);
        Assert.Equal("abc|d|ef||ghij", Eval("events[2].bytes .. '|' .. events[3].bytes .. '|' .. events[4].bytes .. '|' .. events[5].bytes .. '|' .. events[6].bytes"));
        // A buffer the scripts kept still holds its own message after later reads reused the receive buffer.
        Assert.Equal("abc", Eval("events[2].buf:ToBytes()"));

        // The peer goes away: event 103, whose buffer holds the code.
        peer.Close();
        WaitForEvents(7);
        Assert.Equal((103, 103), (Convert.ToInt32(Eval("events[7].code")), Convert.ToInt32(Eval("events[7].value"))));
        Assert.False((bool)Eval("net:IsConnected()")!);
    }

    [Fact]
    public void Ten_messages_in_one_read_reach_the_scripts_three_per_frame_and_a_reset_is_an_error_event()
    {
        using var peer = new ScriptedPeer();
        Connect("127.0.0.1", peer.Port);
        peer.Accept();
        WaitForEvents(1);
        // Ten frames of three bytes, length 1 and one digit, sent as a single 30-byte write.
        var burst = Enumerable.Range(0, 10).SelectMany(i => new byte[] { 1, 0, (byte)('0' + i) }).ToArray();
        peer.Write(burst);
        // The queue shows ten just when all messages have arrived before a frame takes some out.
        StepUntil(() => NetworkManager.QueuedEvents == 10, "ten queued messages");
        Vm.DoString("frame = 0");
        // The counter is raised before the frame runs, so events delivered in the first of these
        // frames carry 1. With three per frame, ten messages need four frames: 3 + 3 + 3 + 1,
        // hence "1112223334".
        for (int f = 1; f <= 4; f++) { Vm.DoString("frame = frame + 1"); Frame(); }
        Assert.Equal("1112223334", string.Concat(Enumerable.Range(2, 10).Select(i => Eval($"events[{i}].frame"))));
        Assert.Equal("0123456789", string.Concat(Enumerable.Range(2, 10).Select(i => Eval($"events[{i}].bytes"))));

        peer.Reset();
        // The connect event, ten messages and the reset make twelve.
        WaitForEvents(12);
        Assert.Equal((102, 102), (Convert.ToInt32(Eval("events[12].code")), Convert.ToInt32(Eval("events[12].value"))));
    }

    [Fact]
    public void Oversize_messages_are_refused_before_sending_and_the_largest_frame_goes_out_whole()
    {
        using var peer = new ScriptedPeer();
        Connect("127.0.0.1", peer.Port);
        peer.Accept();
        WaitForEvents(1);
        // The 16-bit length prefix allows at most 65535 payload bytes. The first buffer is one
        // byte over. The second is spoiled already when the string is written, because its length
        // does not fit. The third is exactly at the limit.
        Vm.DoString("""
            local big = Kestrel.ByteBuffer.New()
            big:WriteRaw(string.rep("x", 65536))
            net:SendMessage(big)
            local long = Kestrel.ByteBuffer.New()
            long:WriteString(string.rep("y", 65536))
            spoiled = long.Spoiled
            net:SendMessage(long)
            local max = Kestrel.ByteBuffer.New()
            max:WriteRaw(string.rep("z", 65535))
            net:SendMessage(max)
            """);
        // 2 prefix bytes plus 65535 of payload. These are the first bytes the peer receives, so
        // anything sent from the two refused buffers would show up here as a wrong prefix or a
        // wrong letter.
        var got = peer.Read(65537, TimeSpan.FromSeconds(5));
        Assert.Equal(65537, got.Length);
        Assert.Equal((0xFF, 0xFF), (got[0], got[1]));
        Assert.All(got.Skip(2), b => Assert.Equal((byte)'z', b));
        Assert.Equal(true, Eval("spoiled"));
        Assert.Contains(Errors, e => e.Contains("65536 bytes was not sent"));
        Assert.Contains(Errors, e => e.Contains("a string of 65536 bytes does not fit"));
        // Refusing a message does not cost the connection.
        Assert.True((bool)Eval("net:IsConnected()")!);
    }

    [Fact]
    public void Failed_attempts_are_events_105_with_their_reason()
    {
        // A host that does not resolve.
        Connect("", 7777);
        WaitForEvents(1);
        Assert.Equal((105, "host invalid"), (Convert.ToInt32(Eval("events[1].code")), (string)Eval("events[1].text")!));
        Assert.Contains("host invalid", Errors);

        // Nobody listens on the port.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        // Starting and stopping a listener on port 0 lets the system pick a free port, which
        // nobody listens on afterwards.
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        Connect("127.0.0.1", port);
        WaitForEvents(2);
        Assert.Equal(105, Convert.ToInt32(Eval("events[2].code")));
        Assert.Contains("refused", (string)Eval("events[2].text")!, StringComparison.OrdinalIgnoreCase);

        // A listener whose queue is full never completes the handshake: the attempt times out.
        SocketClient.ConnectTimeoutMs = 300;
        using var stalled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        stalled.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        stalled.Listen(0);
        var fillers = new List<Socket>();
        try
        {
            // How many connections fit into the queue depends on the system, so up to 16 are
            // tried. The loop ends at the first that is not writable, meaning connected, within
            // 200,000 microseconds (0.2 s).
            for (int i = 0; i < 16; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // Once the queue is full a connect waits: give each filler a moment, not forever.
                s.Blocking = false;
                // A non-blocking connect normally reports WouldBlock while it is under way; other
                // errors still fail the test.
                try { s.Connect(stalled.LocalEndPoint!); } catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock) { }
                if (!s.Poll(200_000, SelectMode.SelectWrite)) break;
            }
            // The fillers stay open until the finally block, which keeps the queue full during
            // this attempt.
            Connect("127.0.0.1", ((IPEndPoint)stalled.LocalEndPoint!).Port);
            WaitForEvents(3);
            Assert.Equal((105, "Socket Connected Timeout"), (Convert.ToInt32(Eval("events[3].code")), (string)Eval("events[3].text")!));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_new_connect_replaces_the_old_connection_and_nothing_of_the_old_one_reaches_the_scripts()
    {
        using var first = new ScriptedPeer();
        using var second = new ScriptedPeer();
        Connect("127.0.0.1", first.Port);
        first.Accept();
        WaitForEvents(1);
        Connect("127.0.0.1", second.Port);
        second.Accept();
        WaitForEvents(2);
        // Sent after the replacement: if the old connection were still heard, this message and the
        // reset would add events of their own.
        first.Write(1, 0, (byte)'x');
        first.Reset();
        second.Write(1, 0, (byte)'y');
        WaitForEvents(3);
        // Event 3 alone does not prove silence, so late events get time to arrive before the exact
        // count is checked.
        Settle();
        Assert.Equal(3, Events);
        Assert.Equal("y", Eval("events[3].bytes"));
        // Closing from the script adds no event, and what the peer writes afterwards is not
        // delivered: the count stays at 3.
        Vm.DoString("net:Close()");
        second.Write(1, 0, (byte)'z');
        Settle();
        Assert.Equal(3, Events);
        Assert.False((bool)Eval("net:IsConnected()")!);
        Vm.DoString("net:SendMessage(Kestrel.ByteBuffer.New())");
        Assert.Contains("client.connected----->>false", Errors);
    }

    /// <summary>
    /// Auto encrypts except on loopback, in its IPv4 and IPv6 form. On encrypts loopback too. Off
    /// does not encrypt, and warns just when the address is not loopback. The name passed beside
    /// the address appears in the warning's text; no connection is made.
    /// </summary>
    [Theory]
    [InlineData(SocketTlsMode.Auto, "127.0.0.1", false, false)]
    [InlineData(SocketTlsMode.Auto, "::1", false, false)]
    [InlineData(SocketTlsMode.Auto, "192.0.2.10", true, false)]
    [InlineData(SocketTlsMode.On, "127.0.0.1", true, false)]
    [InlineData(SocketTlsMode.Off, "192.0.2.10", false, true)]
    [InlineData(SocketTlsMode.Off, "127.0.0.1", false, false)]
    public void Tls_is_used_for_every_address_but_loopback_unless_the_setting_forces_it(SocketTlsMode mode, string address, bool tls, bool warned)
    {
        SocketClient.TlsMode = mode;
        Assert.Equal(tls, SocketClient.UseTls(IPAddress.Parse(address), "game.example", 7777));
        Assert.Equal(warned, Logs.Warnings.Any(w => w.Contains("game.example:7777 is not encrypted")));
    }

    [Fact]
    public void Byte_buffers_round_trip_every_encoding_with_its_byte_order()
    {
        // A buffer stores no type information, so the reads must follow the order of the writes.
        // The escapes in this raw literal are resolved by Lua, which puts a zero byte inside
        // "a\0b". The last read comes after the end: it returns 0 and logs an error instead of
        // throwing.
        Vm.DoString("""
            local b = Kestrel.ByteBuffer.New()
            b:WriteByte(200) b:WriteShort(65535) b:WriteInt(-2) b:WriteLong(1234567890123)
            b:WriteFloat(1.5) b:WriteDouble(-0.25) b:WriteString("héllo 世界") b:WriteBytes("a\0b") b:WriteBuffer("\1\2")
            bytes = b:ToBytes()
            local r = Kestrel.ByteBuffer.New(bytes)
            got = { r:ReadByte(), r:ReadShort(), r:ReadInt(), r:ReadLong(), r:ReadFloat(), r:ReadDouble(), r:ReadString(), r:ReadBytes(), r:ReadBuffer() }
            rest = r.Remaining
            past = r:ReadInt()
            """);
        Assert.Equal("200|65535|-2|1234567890123|1.5|-0.25|héllo 世界|a\0b|\u0001\u0002",
            string.Join("|", Enumerable.Range(1, 9).Select(i => Convert.ToString(Eval($"got[{i}]"), System.Globalization.CultureInfo.InvariantCulture))));
        // Integers are little-endian, floats big-endian: 1.5f is 3F C0 00 00 right after the 15 bytes of integers.
        Assert.Equal("C8 FF FF FE FF FF FF", Eval("string.format('%02X %02X %02X %02X %02X %02X %02X', bytes:byte(1, 7))"));
        // Byte, short, int and long take 1 + 2 + 4 + 8 = 15 bytes and Lua counts from 1, so the
        // float starts at 16. BF D0 at 20 begins the double -0.25.
        Assert.Equal("3F C0 00 00 BF D0", Eval("string.format('%02X %02X %02X %02X %02X %02X', bytes:byte(16, 21))"));
        Assert.Equal(0, Convert.ToInt32(Eval("rest")));
        Assert.Equal(0, Convert.ToInt32(Eval("past")));
        Assert.Contains(Errors, e => e.Contains("reading a 32-bit integer needs 4 bytes but 0 are left"));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder lead
    /// to the repository root. The tests therefore need the source tree when they run, and moving
    /// this file to another depth breaks the path.
    /// </summary>
    static string ProtoFile([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "modules", "gamecommon", "proto", "game.proto"));
}
