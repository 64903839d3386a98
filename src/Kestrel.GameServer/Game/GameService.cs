/*
 * Turns one decoded client message into store calls and a reply. HandleAsync is the entry point,
 * which each ClientSession awaits before it takes its next frame, so one client's requests never
 * overlap while those of different clients can. It checks the id, decodes the body, checks the
 * login and passes the request to Serve, which picks a handler by message type. Handlers refuse by
 * throwing GameError and otherwise queue their reply on the session. The service holds no changing
 * state of its own: players live in the store, the login in the session, and pushes to others
 * leave through the two callbacks.
 */
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;
using Kestrel.GameServer.Slots;
using Kestrel.GameServer.Store;

namespace Kestrel.GameServer.Game;

/// <summary>
/// Answers the requests of one client at a time (each client's requests in order). Anything a client
/// gets wrong is answered with an Error naming its request, and logged; the client stays connected.
/// </summary>
public sealed class GameService(GameServerOptions options, PlayerStore store, IReadOnlyDictionary<string, SlotMachine> machines,
    Action<MsgId, object> broadcast, Action<string, long> jackpotChanged)
{
    const int MaxChatLength = 200;

    /// <summary>
    /// Failures end here as an Error reply and a log line. An exception that got out would reach
    /// the session's read loop, which closes the connection.
    /// </summary>
    public async Task HandleAsync(ClientSession session, MsgId id, ReadOnlyMemory<byte> body)
    {
        if (!GameSchema.Messages.TryGetValue(id, out var type) || !IsRequest(id))
        {
            session.Log(ServerLogLevel.Warning, $"unknown message id {(ushort)id}; answered with an error");
            session.SendError(ErrorCode.UNKNOWN_MESSAGE, $"the server has no request with id {(ushort)id}", id);
            return;
        }
        var request = Frames.DecodeBody(type, body);
        if (request is null)
        {
            session.Log(ServerLogLevel.Warning, $"the body of a {id} ({body.Length} bytes) does not decode; answered with an error");
            session.SendError(ErrorCode.MALFORMED, $"the body is not a {type.Name} message", id);
            return;
        }
        try
        {
            // PlayerId stays 0 until Login sets it, so handlers other than Login and Beat can rely
            // on a real player. Heartbeats are let through so that a client can stay within the
            // idle time-out before it logs in.
            if (id != MsgId.LOGIN_REQUEST && id != MsgId.HEARTBEAT && session.PlayerId == 0)
                throw new GameError(ErrorCode.NOT_LOGGED_IN, "log in first (LOGIN_REQUEST)");
            await Serve(session, request);
        }
        catch (GameError e)
        {
            session.Log(ServerLogLevel.Info, $"{id} refused: {e.Message}");
            session.SendError(e.Code, e.Message, id);
        }
        catch (Exception e)
        {
            // The full exception goes to the log only; the client gets a general text.
            session.Log(ServerLogLevel.Error, $"{id} failed: {e}");
            session.SendError(ErrorCode.SERVER_ERROR, "the server could not serve this request; try again", id);
        }
    }

    /// <summary>
    /// Lists what a client may send. A reply id such as LOGIN_REPLY is missing here, so a client
    /// that sends one gets UNKNOWN_MESSAGE. A new request must be added both here and to the switch
    /// in Serve; with either one missing it is refused.
    /// </summary>
    static bool IsRequest(MsgId id) => id is MsgId.LOGIN_REQUEST or MsgId.SPIN_REQUEST or MsgId.DAILY_BONUS_REQUEST or MsgId.AD_REWARD_REQUEST
        or MsgId.PURCHASE_REQUEST or MsgId.RANKS_REQUEST or MsgId.MAIL_LIST_REQUEST or MsgId.MAIL_CLAIM_REQUEST or MsgId.CHAT_SEND or MsgId.HEARTBEAT;

    Task Serve(ClientSession s, object request) => request switch
    {
        LoginRequest r => Login(s, r),
        SpinRequest r => Spin(s, r),
        DailyBonusRequest => DailyBonus(s),
        AdRewardRequest r => AdReward(s, r),
        PurchaseRequest r => Purchase(s, r),
        RanksRequest r => Ranks(s, r),
        MailListRequest => MailList(s),
        MailClaimRequest r => MailClaim(s, r),
        ChatSend r => Chat(s, r),
        Heartbeat r => Beat(s, r),
        _ => throw new GameError(ErrorCode.UNKNOWN_MESSAGE, "not a request"),
    };

    async Task Login(ClientSession s, LoginRequest r)
    {
        if (!Names.IsToken(r.DeviceId, 128)) throw new GameError(ErrorCode.BAD_REQUEST, "the device id must be 1 to 128 of A-Z a-z 0-9 . _ : -");
        // An empty or absent name becomes null and is left to the store, while a given name must
        // survive cleaning: "  Ann " becomes "Ann", but three spaces trim to nothing and are
        // refused.
        var name = string.IsNullOrEmpty(r.Name) ? null : Names.CleanText(r.Name, 24) ?? throw new GameError(ErrorCode.BAD_REQUEST, "a name has 1 to 24 printable characters");
        var now = options.Now();
        var profile = await store.LoginAsync(r.DeviceId, name, now);
        // From here on the session passes the login check and receives broadcasts, so a push can
        // be queued ahead of LOGIN_REPLY while the jackpot is being read.
        s.PlayerId = profile.PlayerId;
        s.PlayerName = profile.Name;
        var reply = new LoginReply { Profile = profile, ServerTime = now.ToUnixTimeSeconds(), Machines = machines.Keys.ToList() };
        // Only the first machine's jackpot is sent; with no machines the field keeps its default.
        if (machines.Values.FirstOrDefault() is { } first) reply.Jackpot = await store.JackpotAsync(first);
        s.Log(ServerLogLevel.Info, $"logged in as {profile.Name}, balance {profile.Balance}");
        s.Send(MsgId.LOGIN_REPLY, reply);
    }

    /// <summary>
    /// Machine, bet and request id are checked before the store is called, so a refused spin never
    /// reaches it.
    /// </summary>
    async Task Spin(ClientSession s, SpinRequest r)
    {
        if (!machines.TryGetValue(r.Machine, out var machine)) throw new GameError(ErrorCode.BAD_REQUEST, $"there is no machine '{r.Machine}'");
        if (!machine.IsValidBet(r.Bet)) throw new GameError(ErrorCode.BAD_REQUEST, $"{r.Bet} is not a bet of {machine.Name} ({string.Join(", ", machine.Bets)})");
        if (!Names.IsToken(r.RequestId, 64)) throw new GameError(ErrorCode.BAD_REQUEST, "a spin needs a request id of 1 to 64 of A-Z a-z 0-9 . _ : -");
        var (reply, replayed, jackpot) = await store.SpinAsync(s.PlayerId, machine, r.Bet, r.RequestId, options.Draw, options.Now());
        s.Send(MsgId.SPIN_REPLY, reply);
        // A replayed spin gets its reply but stops here, so a repeated request id neither marks
        // the jackpot as changed nor announces the same win again.
        if (replayed) return;
        jackpotChanged(machine.Name, jackpot);
        if (reply.JackpotWin > 0)
        {
            s.Log(ServerLogLevel.Info, $"won the {machine.Name} jackpot of {reply.JackpotWin}");
            // Sent at once, unlike jackpotChanged, which leaves the new amount for the server's
            // next timed push. The winner receives it too, after the SPIN_REPLY queued above.
            broadcast(MsgId.JACKPOT_UPDATE, new JackpotUpdate { Amount = jackpot, Winner = s.PlayerName, Won = reply.JackpotWin });
        }
    }

    async Task DailyBonus(ClientSession s)
    {
        var now = options.Now();
        var (granted, balance) = await store.DailyBonusAsync(s.PlayerId, options.DailyBonus, now);
        // The next midnight in UTC, whatever offset the clock reports: 01:30 at +02:00 is 23:30
        // UTC, so NextAt lies 30 minutes ahead. It is sent whether or not the bonus was granted.
        var next = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        s.Send(MsgId.DAILY_BONUS_REPLY, new DailyBonusReply { Granted = granted, Balance = balance, NextAt = next.ToUnixTimeSeconds() });
    }

    async Task AdReward(ClientSession s, AdRewardRequest r)
    {
        if (r.Placement.Length > 64) throw new GameError(ErrorCode.BAD_REQUEST, "an advertisement placement has at most 64 characters");
        var (granted, balance, left) = await store.AdRewardAsync(s.PlayerId, options.AdReward, options.AdRewardsPerDay, options.Now());
        s.Send(MsgId.REWARD_REPLY, new RewardReply { Kind = "ad", Granted = granted, Balance = balance, LeftToday = left });
    }

    async Task Purchase(ClientSession s, PurchaseRequest r)
    {
        // Verify throws GameError for a bad signature or content, so the lines below see only a
        // receipt signed with the store key. The coins come from the server's product table, not
        // from the client.
        var receipt = StoreReceipt.Verify(r.Receipt, r.Signature, options.StoreKey);
        if (!options.Products.TryGetValue(receipt.ProductId, out var coins))
            throw new GameError(ErrorCode.BAD_RECEIPT, $"the store has no product '{receipt.ProductId}'");
        var balance = await store.PurchaseAsync(s.PlayerId, receipt.TransactionId, receipt.ProductId, coins, options.Now());
        s.Log(ServerLogLevel.Info, $"purchase {receipt.TransactionId} of {receipt.ProductId} granted {coins}");
        s.Send(MsgId.PURCHASE_REPLY, new PurchaseReply { ProductId = receipt.ProductId, TransactionId = receipt.TransactionId, Granted = coins, Balance = balance });
    }

    async Task Ranks(ClientSession s, RanksRequest r)
    {
        // An unset Top arrives as 0 and means 10; 101 is refused rather than cut to 100.
        int top = r.Top == 0 ? 10 : r.Top;
        if (top is < 1 or > 100) throw new GameError(ErrorCode.BAD_REQUEST, "ranks come 1 to 100 at a time");
        s.Send(MsgId.RANKS_REPLY, await store.RanksAsync(s.PlayerId, top));
    }

    async Task MailList(ClientSession s) => s.Send(MsgId.MAIL_LIST_REPLY, await store.MailAsync(s.PlayerId));

    async Task MailClaim(ClientSession s, MailClaimRequest r)
    {
        var (granted, balance) = await store.ClaimMailAsync(s.PlayerId, r.Id);
        s.Send(MsgId.MAIL_CLAIM_REPLY, new MailClaimReply { Id = r.Id, Granted = granted, Balance = balance });
    }

    /// <summary>
    /// The sender gets no reply of its own but sees the line through the broadcast, under the name
    /// held by the session. The length limit applies after trimming.
    /// </summary>
    Task Chat(ClientSession s, ChatSend r)
    {
        var text = Names.CleanText(r.Text, MaxChatLength) ?? throw new GameError(ErrorCode.BAD_REQUEST, $"a chat line has 1 to {MaxChatLength} printable characters");
        broadcast(MsgId.CHAT_MESSAGE, new ChatMessage { From = s.PlayerName, Text = text, At = options.Now().ToUnixTimeSeconds() });
        return Task.CompletedTask;
    }

    Task Beat(ClientSession s, Heartbeat r)
    {
        // ClientTime is echoed unchanged, so the client can measure the round trip. ServerTime is
        // in milliseconds here, while the login reply and chat use seconds.
        s.Send(MsgId.HEARTBEAT_REPLY, new HeartbeatReply { ClientTime = r.ClientTime, ServerTime = options.Now().ToUnixTimeMilliseconds() });
        return Task.CompletedTask;
    }
}
