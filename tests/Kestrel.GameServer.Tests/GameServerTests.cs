/*
 * Runs the game server over real sockets on the loopback address and checks its replies, pushes,
 * log and stored state. Most tests start a ServerFixture with adjusted options, log in by device
 * id and then talk through a GameClient: CallAsync where a given reply type is expected,
 * RequestAsync where an ErrorMessage may come back, and SendAsync with ReceiveAsync for pushes and
 * raw traffic. Players are named in login order, which some tests rely on. Events on the server
 * side that no client sees are awaited by polling its state or log with WaitFor.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kestrel.GameServer.Game;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;
using Kestrel.GameServer.Slots;

namespace Kestrel.GameServer.Tests;

public sealed class GameServerTests
{
    /// <summary>
    /// Upper limit for one receive and for WaitFor. It is generous because a passing test seldom
    /// uses it up, while a short limit could fail on a busy machine.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_device_logs_in_to_the_same_player_and_the_player_survives_a_restart()
    {
        // Declared outside the using block because the second half needs the folder's name and the
        // player's id after the first server is gone.
        string dir;
        long id;
        using (var f = new ServerFixture())
        {
            dir = f.DataDir;
            var (a, first) = await f.LoginAsync("device-1");
            await using (a)
            {
                Assert.Equal(1_250_000, first.Balance);
                Assert.Equal(1, first.UnreadMail);
                Assert.True(first.DailyBonusReady);
                var bonus = await a.CallAsync<DailyBonusReply>(MsgId.DAILY_BONUS_REQUEST, new DailyBonusRequest());
                // The bonus adds 50,000 to the starting 1,250,000. It is claimed before the
                // restart so that the second server has a changed balance and a used claim to
                // remember.
                Assert.Equal(1_300_000, bonus.Balance);
                var again = await a.RequestAsync(MsgId.DAILY_BONUS_REQUEST, new DailyBonusRequest());
                Assert.Equal(ErrorCode.ALREADY_CLAIMED, Assert.IsType<ErrorMessage>(again).Code);
            }
            id = first.PlayerId;
            // The database stays; copy it aside before the fixture deletes the folder.
            f.Server.Dispose();
            // The server must be disposed before this copy, so that it no longer holds or writes
            // the database. The target lies beside the data folder rather than in it, so it
            // outlives the fixture's clean-up.
            File.Copy(Path.Combine(dir, GameServer.DatabaseFile), Path.Combine(dir + ".db"));
        }
        // The second server gets a new folder that holds nothing but the copied database, so
        // whatever it knows of the player comes from that file.
        var kept = Directory.CreateTempSubdirectory("kestrel-gameserver-").FullName;
        File.Move(dir + ".db", Path.Combine(kept, GameServer.DatabaseFile));
        using var server = GameServer.Start(new GameServerOptions { DataDir = kept, Log = (_, _) => { } });
        await using var b = await GameClient.ConnectAsync("127.0.0.1", server.Port);
        var second = (await b.CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "device-1" })).Profile!;
        Assert.Equal(id, second.PlayerId);
        Assert.Equal(1_300_000, second.Balance);
        // The claim itself must be stored along with the balance; otherwise a restart would hand
        // out the bonus a second time.
        Assert.False(second.DailyBonusReady);
    }

    [Fact]
    public async Task A_resent_spin_answers_the_same_result_and_spends_once()
    {
        using var f = new ServerFixture();
        var (c, p) = await f.LoginAsync("resender");
        await using var _ = c;
        // The same object is sent twice, so both requests carry one RequestId, as when a client
        // repeats a request whose reply it missed.
        var spin = new SpinRequest { Machine = "LuckySevens", Bet = 1000, RequestId = "spin-1" };
        var first = await c.CallAsync<SpinReply>(MsgId.SPIN_REQUEST, spin);
        var again = await c.CallAsync<SpinReply>(MsgId.SPIN_REQUEST, spin);
        Assert.Equal(first.Grid, again.Grid);
        Assert.Equal(first.Win, again.Win);
        Assert.Equal(first.Balance, again.Balance);
        Assert.Equal(15, first.Grid.Count);
        // The stake is taken and the win added in one reply: a win of 400 would leave the balance
        // 600 lower.
        Assert.Equal(p.Balance - 1000 + first.Win, first.Balance);
        Assert.Equal(first.Lines.Sum(l => l.Win) + first.JackpotWin, first.Win);
        // A new id is a new spin, from the balance after the first.
        var next = await c.CallAsync<SpinReply>(MsgId.SPIN_REQUEST, new SpinRequest { Machine = "LuckySevens", Bet = 1000, RequestId = "spin-2" });
        // This also shows that the resend charged nothing behind the repeated reply, since a
        // second stake would leave this balance 1000 short.
        Assert.Equal(first.Balance - 1000 + next.Win, next.Balance);
    }

    /// <summary>
    /// One fault per row: an unknown machine, a bet the machine does not take, a negative bet, an
    /// empty request id and one with spaces. A negative bet matters most, as subtracting -20 would
    /// add money.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMachine", 1000, "r1", ErrorCode.BAD_REQUEST)]
    [InlineData("LuckySevens", 999, "r1", ErrorCode.BAD_REQUEST)]
    [InlineData("LuckySevens", -20, "r1", ErrorCode.BAD_REQUEST)]
    [InlineData("LuckySevens", 1000, "", ErrorCode.BAD_REQUEST)]
    [InlineData("LuckySevens", 1000, "bad id with spaces", ErrorCode.BAD_REQUEST)]
    public async Task A_bad_spin_is_refused_and_costs_nothing(string machine, long bet, string requestId, ErrorCode code)
    {
        using var f = new ServerFixture();
        var (c, p) = await f.LoginAsync("bad-spinner");
        await using var _ = c;
        var reply = await c.RequestAsync(MsgId.SPIN_REQUEST, new SpinRequest { Machine = machine, Bet = bet, RequestId = requestId });
        var error = Assert.IsType<ErrorMessage>(reply);
        Assert.Equal(code, error.Code);
        // The error names the request it answers, so a client can match the two.
        Assert.Equal((uint)MsgId.SPIN_REQUEST, error.Request);
        // Logging in again on the same connection fetches the stored profile, so the check does
        // not depend on the error reply.
        var profile = (await c.CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "bad-spinner" })).Profile!;
        Assert.Equal(p.Balance, profile.Balance);
    }

    [Fact]
    public async Task Concurrent_spins_never_take_the_balance_below_zero()
    {
        var machine = SlotMachine.LoadBuiltIn()["LuckySevens"];
        // A reel stop that pays nothing, so the balance only goes down.
        int losing = Enumerable.Range(0, machine.Reels[0].Length).First(k => machine.Spin(100, _ => k).LineWin == 0);
        // With 250 to spend, a stake of 100 and no wins, the balance goes 250, 150, 50, and the
        // third spin cannot be paid. The fixed draw makes the outcome the same whichever request
        // comes first.
        using var f = new ServerFixture(o => o with { StartBalance = 250, Draw = _ => losing });
        var clients = new List<GameClient>();
        // Four connections log in with one device id, so they share one player and one balance.
        for (int i = 0; i < 4; i++) clients.Add((await f.LoginAsync("poor")).Client);
        // Twelve requests go out without waiting, three per connection. Their ids differ, so none
        // is answered as a resend.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            clients[i % 4].RequestAsync(MsgId.SPIN_REQUEST, new SpinRequest { Machine = "LuckySevens", Bet = 100, RequestId = "s" + i })));
        Assert.Equal(2, replies.Count(r => r is SpinReply));
        Assert.All(replies.OfType<ErrorMessage>(), e => Assert.Equal(ErrorCode.INSUFFICIENT_BALANCE, e.Code));
        // The order in which the spins are served is open, so the balances are sorted first. Two
        // equal balances here would mean that two spins started from the same amount.
        Assert.Equal(new long[] { 50, 150 }, replies.OfType<SpinReply>().Select(r => r.Balance).Order());
        var profile = (await clients[0].CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "poor" })).Profile!;
        Assert.Equal(50, profile.Balance);
        // The clients sit in a list, out of reach of await using, so they are closed by hand.
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task Many_clients_spin_at_once_and_each_balance_adds_up()
    {
        using var f = new ServerFixture();
        const int players = 40, spins = 15;
        var results = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            var (c, p) = await f.LoginAsync("many-" + i);
            await using var _ = c;
            long expected = p.Balance;
            // Fifteen stakes of 200 come to 3000, far below the starting balance, so no spin can
            // be refused for lack of money.
            for (int s = 0; s < spins; s++)
            {
                var r = await c.CallAsync<SpinReply>(MsgId.SPIN_REQUEST, new SpinRequest { Machine = "LuckySevens", Bet = 200, RequestId = $"{i}-{s}" });
                expected += r.Win - 200;
                // Checked after each spin, so a balance mixed up with another player's shows at
                // once and not just in the total.
                Assert.Equal(expected, r.Balance);
            }
            return expected;
        }));
        Assert.Equal(players, results.Length);
        // The server notices closed connections a little after the clients go, hence the polling.
        // If the count never reaches 0, the real count is compared, so the failure message shows
        // how many are left.
        Assert.Equal(0, WaitFor(() => f.Server.ClientCount == 0) ? 0 : f.Server.ClientCount);
    }

    [Fact]
    public async Task Pushes_reach_every_player_and_a_client_that_stops_reading_is_dropped_without_holding_up_the_rest()
    {
        // A queue with room for the bursts of a busy machine's scheduling, well below what the stalled client is sent.
        using var f = new ServerFixture(o => o with { MaxQueuedReplies = 256, JackpotPushInterval = TimeSpan.FromMilliseconds(50) });
        // The order of these logins matters: the stalled client comes third, and the log is
        // searched for Player3 below.
        var (talker, _) = await f.LoginAsync("talker");
        var (listener, _) = await f.LoginAsync("listener");
        await using var t = talker;
        await using var l = listener;
        // The stalled client logs in and then never reads; its socket buffers fill and then its queue.
        var stalled = new System.Net.Sockets.TcpClient();
        // Set before connecting, so that the small buffer is in force from the start and the
        // server's writes back up sooner.
        stalled.ReceiveBufferSize = 1024;
        await stalled.ConnectAsync(IPAddress.Loopback, f.Server.Port);
        // Written to a bare socket, since nothing may read from this connection.
        await stalled.GetStream().WriteAsync(Frames.Encode(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "stalled" }));
        // The chat must not start before this login is done, or the stalled client would miss
        // pushes meant to fill its queue.
        Assert.True(WaitFor(() => f.Log.Any(e => e.Text.Contains("logged in as Player3"))));

        var text = new string('x', 200);
        // Batches far smaller than the queue: the listener reads as fast as it can, but a burst must still fit.
        const int lines = 3000, batch = 20;
        // 150 rounds of 20 lines. At 200 characters a line that is 600,000 characters for the
        // stalled client, against a queue of 256 messages.
        for (int sent = 0; sent < lines; sent += batch)
        {
            for (int i = 0; i < batch; i++) await talker.SendAsync(MsgId.CHAT_SEND, new ChatSend { Text = text });
            // The next batch waits until the listener has heard this one, so its queue never has
            // to hold more than one batch of chat. Other pushes, such as jackpot updates, arrive
            // in between and are not counted.
            for (int heard = 0; heard < batch;)
            {
                var m = await listener.ReceiveAsync(Wait);
                // A null here means that the healthy listener lost its connection; the last log
                // lines are added to show why.
                Assert.True(m is not null, "the listener was cut off: " + string.Join("\n", f.Log.Select(e => e.Text).TakeLast(10)));
                if (m?.Id == MsgId.CHAT_MESSAGE) heard++;
            }
        }
        Assert.True(WaitFor(() => f.Log.Any(e => e.Text.Contains("reads too slowly"))));
        stalled.Dispose();

        // A spin moves the jackpot, and every player hears of it.
        await talker.CallAsync<SpinReply>(MsgId.SPIN_REQUEST, new SpinRequest { Machine = "LuckySevens", Bet = 10000, RequestId = "jp" });
        // Messages of other kinds may still be waiting, so they are skipped until a jackpot update
        // comes.
        JackpotUpdate? update = null;
        while (update is null) update = (await listener.ReceiveAsync(Wait))?.Message as JackpotUpdate;
        Assert.True(update.Amount > 5_000_000);
    }

    [Fact]
    public async Task Faulty_frames_are_answered_or_cut_off_and_the_server_goes_on()
    {
        using var f = new ServerFixture();
        await using var c = await f.ConnectAsync();
        // Sends raw bytes and takes the next message as the answer. That works because this
        // connection never logs in and the frames go one at a time. It also shows that the
        // connection is still open after each fault.
        async Task<ErrorMessage> Expect(byte[] frame)
        {
            await c.SendFrameAsync(frame);
            return Assert.IsType<ErrorMessage>((await c.ReceiveAsync(Wait))!.Value.Message);
        }
        // A frame is a two-byte length, low byte first, then that many bytes, of which the first
        // two are the message id. A length of 1 leaves no room for the id.
        Assert.Equal(ErrorCode.MALFORMED, (await Expect(new byte[] { 1, 0, 7 })).Code);                   // no id
        // 0xE7, 0x03 with the low byte first is 0x03E7, which is 999.
        Assert.Equal(ErrorCode.UNKNOWN_MESSAGE, (await Expect(new byte[] { 2, 0, 0xE7, 0x03 })).Code);    // id 999
        Assert.Equal(ErrorCode.UNKNOWN_MESSAGE, (await Expect(new byte[] { 2, 0, 11, 0 })).Code);         // a reply id sent as a request
        Assert.Equal(ErrorCode.MALFORMED, (await Expect(new byte[] { 5, 0, 10, 0, 0x0A, 0x10, 0x41 })).Code); // truncated body
        Assert.Equal(ErrorCode.NOT_LOGGED_IN, (await Expect(Frames.Encode(MsgId.SPIN_REQUEST, new SpinRequest()))).Code);
        Assert.Equal(ErrorCode.BAD_REQUEST, (await Expect(Frames.Encode(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "../../etc" }))).Code);
        // A zero-length frame has no id either; then a heartbeat still works.
        Assert.Equal(ErrorCode.MALFORMED, (await Expect(new byte[] { 0, 0 })).Code);
        var beat = await c.CallAsync<HeartbeatReply>(MsgId.HEARTBEAT, new Heartbeat { ClientTime = 42 });
        Assert.Equal(42, beat.ClientTime);

        // An oversize length ends the connection.
        await c.SendFrameAsync(new byte[] { 0x60, 0xEA, 1, 2, 3 });
        Assert.Null(await c.ReceiveAsync(Wait));
        Assert.Contains(f.Log, e => e.Text.Contains("announced a message of 60000 bytes"));
        Assert.Contains(f.Log, e => e.Text.Contains("unknown message id 999"));
        // A fresh login shows that the fault cost one connection and not the server.
        var (other, _) = await f.LoginAsync("after-the-fault");
        await other.DisposeAsync();
    }

    [Fact]
    public async Task A_client_that_sends_nothing_is_disconnected_and_one_that_beats_stays()
    {
        using var f = new ServerFixture(o => o with { IdleTimeout = TimeSpan.FromMilliseconds(400) });
        await using var quiet = await f.ConnectAsync();
        await using var beating = await f.ConnectAsync();
        // 1.5 s is more than three time-outs of 400 ms, so the beating client would be cut off if
        // its heartbeats did not restart the clock.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        while (DateTime.UtcNow < end)
        {
            await beating.CallAsync<HeartbeatReply>(MsgId.HEARTBEAT, new Heartbeat(), Wait);
            await Task.Delay(100); // a client's heartbeat interval, well inside the time-out
        }
        // The quiet client was never read from until now; null tells that the server closed the
        // connection.
        Assert.Null(await quiet.ReceiveAsync(Wait));
        Assert.False(beating.Closed);
        Assert.Contains(f.Log, e => e.Text.Contains("disconnected: it sent nothing for 0.4 s"));
    }

    [Fact]
    public async Task Rewards_purchases_mail_ranks_and_chat()
    {
        using var f = new ServerFixture(o => o with { AdRewardsPerDay = 2 });
        // This login comes first, which makes it Player1 in the ranks and the chat below.
        var (a, pa) = await f.LoginAsync("rich");
        var (b, _) = await f.LoginAsync("poor-b");
        await using var _a = a;
        await using var _b = b;

        var ad1 = await a.CallAsync<RewardReply>(MsgId.AD_REWARD_REQUEST, new AdRewardRequest { Placement = "lobby" });
        var ad2 = await a.CallAsync<RewardReply>(MsgId.AD_REWARD_REQUEST, new AdRewardRequest());
        // With two rewards a day, one is left after the first and none after the second. The
        // second names no placement and is still granted.
        Assert.Equal((1, 0), (ad1.LeftToday, ad2.LeftToday));
        Assert.Equal(ErrorCode.ALREADY_CLAIMED, Assert.IsType<ErrorMessage>(await a.RequestAsync(MsgId.AD_REWARD_REQUEST, new AdRewardRequest())).Code);

        var receipt = """{"productId":"kestrel.coins.small","transactionId":"T-1","purchaseTime":1766720000000}""";
        // The signature covers the exact text of the receipt, so the same string must be signed
        // and sent.
        var bought = await a.CallAsync<PurchaseReply>(MsgId.PURCHASE_REQUEST, new PurchaseRequest { Receipt = receipt, Signature = StoreReceipt.Sign(receipt, GameServerOptions.DefaultStoreKey) });
        Assert.Equal(100_000, bought.Granted); // as the catalogue of the test store says
        // The 10,000 is what the two ad rewards brought together.
        Assert.Equal(pa.Balance + 10_000 + 100_000, bought.Balance);
        // Granted once, to the first sender; a receipt signed with another key or changed after signing is refused.
        var replay = await b.RequestAsync(MsgId.PURCHASE_REQUEST, new PurchaseRequest { Receipt = receipt, Signature = StoreReceipt.Sign(receipt, GameServerOptions.DefaultStoreKey) });
        Assert.Equal(ErrorCode.ALREADY_CLAIMED, Assert.IsType<ErrorMessage>(replay).Code);
        // In order: changed after signing, signed with another key, a signature that cannot be
        // decoded, and a properly signed receipt for a product that is not on sale. Each has a new
        // transaction id, as T-1 would be refused as already claimed and hide the reason under
        // test.
        foreach (var (r, sig) in new[]
                 {
                     (receipt.Replace("T-1", "T-2"), StoreReceipt.Sign(receipt, GameServerOptions.DefaultStoreKey)),
                     (receipt.Replace("T-1", "T-3"), StoreReceipt.Sign(receipt.Replace("T-1", "T-3"), "another-key")),
                     (receipt.Replace("T-1", "T-4"), "not base64!"),
                     ("""{"productId":"free.coins","transactionId":"T-5","purchaseTime":1}""", StoreReceipt.Sign("""{"productId":"free.coins","transactionId":"T-5","purchaseTime":1}""", GameServerOptions.DefaultStoreKey)),
                 })
            Assert.Equal(ErrorCode.BAD_RECEIPT, Assert.IsType<ErrorMessage>(await b.RequestAsync(MsgId.PURCHASE_REQUEST, new PurchaseRequest { Receipt = r, Signature = sig })).Code);

        var mail = await a.CallAsync<MailListReply>(MsgId.MAIL_LIST_REQUEST, new MailListRequest());
        var gift = Assert.Single(mail.Mails);
        var claimed = await a.CallAsync<MailClaimReply>(MsgId.MAIL_CLAIM_REQUEST, new MailClaimRequest { Id = gift.Id });
        Assert.Equal(bought.Balance + 10_000, claimed.Balance);
        Assert.Equal(ErrorCode.ALREADY_CLAIMED, Assert.IsType<ErrorMessage>(await a.RequestAsync(MsgId.MAIL_CLAIM_REQUEST, new MailClaimRequest { Id = gift.Id })).Code);
        // Someone else's mail is not there for the taking.
        var bMail = (await b.CallAsync<MailListReply>(MsgId.MAIL_LIST_REQUEST, new MailListRequest())).Mails.Single();
        // The mail exists and is unclaimed, but the answer is BAD_REQUEST and not ALREADY_CLAIMED,
        // so the claim is tied to the owner.
        Assert.Equal(ErrorCode.BAD_REQUEST, Assert.IsType<ErrorMessage>(await a.RequestAsync(MsgId.MAIL_CLAIM_REQUEST, new MailClaimRequest { Id = bMail.Id })).Code);

        var ranks = await b.CallAsync<RanksReply>(MsgId.RANKS_REQUEST, new RanksRequest());
        // Player1 has gained 120,000 from ads, purchase and mail, while Player2 still has the
        // starting balance.
        Assert.Equal(new[] { "Player1", "Player2" }, ranks.Entries.Select(e => e.Name));
        Assert.Equal(2, ranks.MyRank);

        await a.SendAsync(MsgId.CHAT_SEND, new ChatSend { Text = "  good luck!  " });
        ChatMessage? heard = null;
        while (heard is null) heard = (await b.ReceiveAsync(Wait))?.Message as ChatMessage;
        // The server trims the text before passing it on, and puts in the sender's name itself.
        Assert.Equal(("Player1", "good luck!"), (heard.From, heard.Text));
        // A control character in the text has the whole message refused.
        Assert.Equal(ErrorCode.BAD_REQUEST, Assert.IsType<ErrorMessage>(await a.RequestAsync(MsgId.CHAT_SEND, new ChatSend { Text = "bell\u0007" })).Code);
    }

    [Fact]
    public async Task With_a_certificate_the_server_speaks_tls()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Valid from five minutes ago, so that a small difference in clocks does not make it not
        // yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again because on Windows the TLS stack cannot serve with a
        // certificate whose key exists only in memory.
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        // The handshake time-out is well below Wait, so the plain client at the end is cut off
        // while the test is still listening.
        using var f = new ServerFixture(o => o with { Certificate = cert, HandshakeTimeout = TimeSpan.FromSeconds(1) });
        // A self-signed certificate fails the usual chain check, so the callback accepts exactly
        // this one by its hash.
        await using var c = await GameClient.ConnectAsync("127.0.0.1", f.Server.Port, "127.0.0.1", (seen, _) => seen?.GetCertHashString() == cert.GetCertHashString());
        var reply = await c.CallAsync<LoginReply>(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "secure" });
        Assert.Equal(1_250_000, reply.Profile!.Balance);
        // A plain client gets nowhere.
        await using var plain = await f.ConnectAsync();
        // These bytes are no TLS handshake, so the heartbeat must go unanswered and the connection
        // must end.
        await plain.SendAsync(MsgId.HEARTBEAT, new Heartbeat());
        Assert.Null(await plain.ReceiveAsync(Wait));
    }

    /// <summary>
    /// Polls until the condition holds or Wait has passed, and returns whether it held. The
    /// condition runs many times, so it should only look and change nothing.
    /// </summary>
    static bool WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Wait;
        while (!condition() && DateTime.UtcNow < end) Thread.Sleep(5);
        // Asked once more, so a condition that came true during the last sleep still counts.
        return condition();
    }
}
