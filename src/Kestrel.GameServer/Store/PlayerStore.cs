/*
 * Keeps the accounts of a slot game in SQLite over a single shared connection. The async methods
 * hand a lambda to Run, which waits for the gate, opens a transaction and commits only if the
 * lambda returns, so a GameError thrown halfway undoes the work. Inside the lambda, Scalar, Row
 * and Exec take their statements from the cache in Command. That cache and the connection are
 * shared state without their own locking, so the helpers that take a transaction belong inside
 * Run. The constructor creates the tables before anything else can use them.
 */
using Kestrel.GameServer.Game;
using Kestrel.GameServer.Protocol;
using Kestrel.GameServer.Slots;
using Microsoft.Data.Sqlite;

namespace Kestrel.GameServer.Store;

/// <summary>
/// The players, their spins, purchases and mail, and the jackpots, in one SQLite file. Every operation
/// is one transaction, and one runs at a time (SQLite has one writer anyway): a spin reads the balance,
/// pays and records itself atomically, so balances never go below zero (the table refuses it too) and
/// a spin's request id, sent again, answers the recorded result without spending twice.
/// </summary>
public sealed class PlayerStore : IDisposable
{
    /// <summary>
    /// The gift travels as coins of the welcome mail and reaches the balance only through
    /// ClaimMailAsync; the start balance is separate.
    /// </summary>
    public const long WelcomeGift = 10_000;

    readonly SqliteConnection m_Db;
    readonly long m_StartBalance;
    /// <summary>
    /// A semaphore can be awaited, which a lock cannot. It is not reentrant: work running inside
    /// Run that waited for another async method of this class would block forever.
    /// </summary>
    readonly SemaphoreSlim m_Gate = new(1, 1);

    public PlayerStore(string file, long startBalance)
    {
        m_StartBalance = startBalance;
        m_Db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        m_Db.Open();
        // These run outside a transaction because SQLite cannot switch to WAL or change
        // foreign_keys inside one. WAL with synchronous NORMAL may lose the last commits on a
        // power cut but keeps the file consistent.
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
        // IF NOT EXISTS lets every start run this script, but it also means that editing a column
        // here leaves the tables of an existing file as they are. Request ids are unique per
        // player, transaction ids across all players.
        Exec("""
            CREATE TABLE IF NOT EXISTS players (
              id INTEGER PRIMARY KEY,
              device_id TEXT NOT NULL UNIQUE,
              name TEXT NOT NULL,
              level INTEGER NOT NULL DEFAULT 1,
              xp INTEGER NOT NULL DEFAULT 0,
              balance INTEGER NOT NULL CHECK (balance >= 0),
              bonus_day TEXT NOT NULL DEFAULT '',
              ad_day TEXT NOT NULL DEFAULT '',
              ad_count INTEGER NOT NULL DEFAULT 0,
              created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS players_balance ON players(balance);
            CREATE TABLE IF NOT EXISTS spins (
              player_id INTEGER NOT NULL REFERENCES players(id),
              request_id TEXT NOT NULL,
              reply BLOB NOT NULL,
              at INTEGER NOT NULL,
              PRIMARY KEY (player_id, request_id));
            CREATE TABLE IF NOT EXISTS purchases (
              transaction_id TEXT PRIMARY KEY,
              player_id INTEGER NOT NULL REFERENCES players(id),
              product_id TEXT NOT NULL,
              granted INTEGER NOT NULL,
              at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS mail (
              id INTEGER PRIMARY KEY,
              player_id INTEGER NOT NULL REFERENCES players(id),
              title TEXT NOT NULL,
              body TEXT NOT NULL,
              coins INTEGER NOT NULL,
              claimed INTEGER NOT NULL DEFAULT 0,
              sent_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS mail_player ON mail(player_id);
            CREATE TABLE IF NOT EXISTS jackpots (
              machine TEXT PRIMARY KEY,
              amount INTEGER NOT NULL CHECK (amount >= 0));
            """);
    }

    /// <summary>The player of a device, created with the start balance and a welcome mail on its first login.</summary>
    public Task<Profile> LoginAsync(string deviceId, string? name, DateTimeOffset now) => Run(tx =>
    {
        // The nullable type matters: a missing row gives null here, where a plain long would give
        // 0.
        var id = Scalar<long?>(tx, "SELECT id FROM players WHERE device_id = $d", ("$d", deviceId));
        if (id is null)
        {
            // The default name contains the id, which exists only after the insert, so the row
            // starts without a name and the next statement sets it: id 7 without a given name
            // becomes "Player7". A name sent on later logins is ignored.
            id = Scalar<long>(tx, "INSERT INTO players (device_id, name, balance, created_at) VALUES ($d, '', $b, $t) RETURNING id",
                ("$d", deviceId), ("$b", m_StartBalance), ("$t", now.ToUnixTimeSeconds()));
            Exec(tx, "UPDATE players SET name = $n WHERE id = $id", ("$n", string.IsNullOrEmpty(name) ? "Player" + id : name), ("$id", id));
            Exec(tx, "INSERT INTO mail (player_id, title, body, coins, sent_at) VALUES ($p, $t, $b, $c, $s)",
                ("$p", id), ("$t", "Welcome to Kestrel Slots"), ("$b", "A little something to start with. Good luck!"), ("$c", WelcomeGift), ("$s", now.ToUnixTimeSeconds()));
        }
        // Reading after the inserts lets a new player's profile already count the welcome mail.
        return ReadProfile(tx, id.Value, now);
    });

    public Task<Profile> ProfileAsync(long playerId, DateTimeOffset now) => Run(tx => ReadProfile(tx, playerId, now));

    /// <summary>
    /// One spin: answers the recorded reply when <paramref name="requestId"/> was spun before; otherwise
    /// takes the bet, draws, pays the lines and any jackpot, and records the reply, all in one transaction.
    /// </summary>
    public Task<(SpinReply Reply, bool Replayed, long Jackpot)> SpinAsync(long playerId, SlotMachine machine, long bet, string requestId,
        Func<int, int> draw, DateTimeOffset now) => Run(tx =>
    {
        // The lookup comes before the balance check because the first attempt may have spent the
        // coins: a retry must replay its result, not fail for lack of balance.
        var recorded = Scalar<byte[]?>(tx, "SELECT reply FROM spins WHERE player_id = $p AND request_id = $r", ("$p", playerId), ("$r", requestId));
        // Also creates the jackpot row if it is missing, which the UPDATE further down needs to
        // have an effect. On a replay the caller gets today's jackpot beside the old reply.
        long jackpot = JackpotLocked(tx, machine);
        if (recorded is not null) return (Deserialize<SpinReply>(recorded), true, jackpot);

        var (balance, xp) = Row(tx, "SELECT balance, xp FROM players WHERE id = $p", r => (r.GetInt64(0), r.GetInt64(1)), ("$p", playerId));
        // A bet equal to the balance is allowed and leaves zero before any win is added.
        if (balance < bet) throw new GameError(ErrorCode.INSUFFICIENT_BALANCE, $"the bet {bet} is more than the balance {balance}");

        var outcome = machine.Spin(bet, draw);
        // The cast drops fractions and Max keeps the pot growing on small bets: with a share of
        // 0.01, a bet of 250 adds 2 and a bet of 50 adds 1 instead of 0.
        jackpot += Math.Max(1, (long)(bet * machine.JackpotShare));
        long jackpotWin = 0;
        // The bet's own share was added first, so the winner gets it too: a pot of 5000 that grew
        // by 2 pays 5002, then restarts at the seed.
        if (outcome.JackpotHit)
        {
            jackpotWin = jackpot;
            jackpot = machine.JackpotSeed;
        }
        long win = outcome.LineWin + jackpotWin;
        // On overflow, checked throws and the transaction is rolled back, where a silent wrap
        // could store a wrong balance. Example: 1000 - 100 + 250 = 1150.
        balance = checked(balance - bet + win);
        xp += bet;
        // Experience of 4999 is still level 1, 5000 gives level 2 and 20000 gives 1 + sqrt(4) = 3.
        // The level is stored with the player so that profiles and ranks read it without computing
        // it.
        int level = LevelOf(xp);
        Exec(tx, "UPDATE players SET balance = $b, xp = $x, level = $l WHERE id = $p", ("$b", balance), ("$x", xp), ("$l", level), ("$p", playerId));
        Exec(tx, "UPDATE jackpots SET amount = $a WHERE machine = $m", ("$a", jackpot), ("$m", machine.Name));
        var reply = new SpinReply
        {
            RequestId = requestId,
            Columns = machine.Columns,
            Rows = machine.Rows,
            Grid = outcome.Grid.ToList(),
            Lines = outcome.Wins.Select(w => new LineWin { Line = w.Line, Symbol = w.Symbol, Count = w.Count, Win = w.Win }).ToList(),
            Win = win,
            Balance = balance,
            JackpotWin = jackpotWin,
            Level = level,
            Xp = xp,
        };
        // Stored in the same commit as the payment, so a paid spin cannot lack its record. The
        // blob holds the balance and level as they were right after this spin.
        Exec(tx, "INSERT INTO spins (player_id, request_id, reply, at) VALUES ($p, $r, $b, $t)",
            ("$p", playerId), ("$r", requestId), ("$b", Serialize(reply)), ("$t", now.ToUnixTimeSeconds()));
        return (reply, false, jackpot);
    });

    /// <summary>The current jackpot of a machine (its seed until the first spin).</summary>
    public Task<long> JackpotAsync(SlotMachine machine) => Run(tx => JackpotLocked(tx, machine));

    /// <summary>Grants <paramref name="coins"/> once per UTC day.</summary>
    public Task<(long Granted, long Balance)> DailyBonusAsync(long playerId, long coins, DateTimeOffset now) => Run(tx =>
    {
        var day = Day(now);
        // The comparison is by calendar day, not by 24 hours: a bonus taken at 23:59 UTC can be
        // followed by another at 00:01.
        if (Scalar<string>(tx, "SELECT bonus_day FROM players WHERE id = $p", ("$p", playerId)) == day)
            throw new GameError(ErrorCode.ALREADY_CLAIMED, "the daily bonus was already collected today");
        Exec(tx, "UPDATE players SET bonus_day = $d, balance = balance + $c WHERE id = $p", ("$d", day), ("$c", coins), ("$p", playerId));
        return (coins, Balance(tx, playerId));
    });

    /// <summary>Grants <paramref name="coins"/> for a watched advertisement, at most <paramref name="perDay"/> times a UTC day.</summary>
    public Task<(long Granted, long Balance, int Left)> AdRewardAsync(long playerId, long coins, int perDay, DateTimeOffset now) => Run(tx =>
    {
        var day = Day(now);
        var (adDay, count) = Row(tx, "SELECT ad_day, ad_count FROM players WHERE id = $p", r => (r.GetString(0), r.GetInt32(1)), ("$p", playerId));
        // The count belongs to the stored day, so on a new day it restarts from zero here and no
        // job has to reset it.
        if (adDay != day) count = 0;
        if (count >= perDay) throw new GameError(ErrorCode.ALREADY_CLAIMED, $"all {perDay} advertisement rewards of today were collected");
        // Counted before the write, so the returned remainder includes this reward: with five a
        // day and four taken, the count becomes 5 and 0 are left.
        count++;
        Exec(tx, "UPDATE players SET ad_day = $d, ad_count = $n, balance = balance + $c WHERE id = $p", ("$d", day), ("$n", count), ("$c", coins), ("$p", playerId));
        return (coins, Balance(tx, playerId), perDay - count);
    });

    /// <summary>Grants a purchase; a transaction id is granted once, to whoever sent it first.</summary>
    public Task<long> PurchaseAsync(long playerId, string transactionId, string productId, long coins, DateTimeOffset now) => Run(tx =>
    {
        // Checked first so that a repeat gets ALREADY_CLAIMED rather than a primary key error from
        // the insert. The player is not part of the lookup, so an id used by one player is spent
        // for all.
        if (Scalar<long?>(tx, "SELECT 1 FROM purchases WHERE transaction_id = $t", ("$t", transactionId)) is not null)
            throw new GameError(ErrorCode.ALREADY_CLAIMED, $"the purchase {transactionId} was already granted");
        Exec(tx, "INSERT INTO purchases (transaction_id, player_id, product_id, granted, at) VALUES ($t, $p, $i, $c, $a)",
            ("$t", transactionId), ("$p", playerId), ("$i", productId), ("$c", coins), ("$a", now.ToUnixTimeSeconds()));
        Exec(tx, "UPDATE players SET balance = balance + $c WHERE id = $p", ("$c", coins), ("$p", playerId));
        return Balance(tx, playerId);
    });

    /// <summary>The richest <paramref name="top"/> players and the asking player's own rank.</summary>
    public Task<RanksReply> RanksAsync(long playerId, int top) => Run(tx =>
    {
        var reply = new RanksReply();
        // Equal balances are listed by id and get successive ranks, while MyRank counts only
        // richer players: with 900, 500 and 500 the list shows 1, 2, 3 and both players with 500
        // have MyRank 2.
        using (var r = Command(tx, "SELECT name, level, balance FROM players ORDER BY balance DESC, id LIMIT $n", ("$n", top)).ExecuteReader())
            while (r.Read()) reply.Entries.Add(new RankEntry { Rank = reply.Entries.Count + 1, Name = r.GetString(0), Level = r.GetInt32(1), Balance = r.GetInt64(2) });
        reply.MyRank = (int)Scalar<long>(tx, "SELECT 1 + COUNT(*) FROM players WHERE balance > (SELECT balance FROM players WHERE id = $p)", ("$p", playerId));
        return reply;
    });

    public Task<MailListReply> MailAsync(long playerId) => Run(tx =>
    {
        var reply = new MailListReply();
        // Ids grow with each insert, so this is the newest hundred. The reader closes when the
        // lambda ends, before Run commits.
        using var r = Command(tx, "SELECT id, title, body, coins, claimed, sent_at FROM mail WHERE player_id = $p ORDER BY id DESC LIMIT 100", ("$p", playerId)).ExecuteReader();
        while (r.Read())
            reply.Mails.Add(new Mail { Id = r.GetInt64(0), Title = r.GetString(1), Body = r.GetString(2), Coins = r.GetInt64(3), Claimed = r.GetInt64(4) != 0, SentAt = r.GetInt64(5) });
        return reply;
    });

    /// <summary>Adds a mail's coins to its owner's balance, once.</summary>
    public Task<(long Granted, long Balance)> ClaimMailAsync(long playerId, long mailId) => Run(tx =>
    {
        // The nullable tuple turns a missing row into null instead of the SERVER_ERROR that Row
        // throws for plain value types. Another player's mail is filtered out and so looks
        // missing.
        var mail = Row<(long coins, bool claimed)?>(tx, "SELECT coins, claimed FROM mail WHERE id = $m AND player_id = $p",
            r => (r.GetInt64(0), r.GetInt64(1) != 0), ("$m", mailId), ("$p", playerId));
        if (mail is null) throw new GameError(ErrorCode.BAD_REQUEST, $"there is no mail {mailId} for this player");
        if (mail.Value.claimed) throw new GameError(ErrorCode.ALREADY_CLAIMED, $"the mail {mailId} was already claimed");
        // Marking and paying share one transaction, so a failure between them leaves the mail
        // claimable and the balance unchanged.
        Exec(tx, "UPDATE mail SET claimed = 1 WHERE id = $m", ("$m", mailId));
        Exec(tx, "UPDATE players SET balance = balance + $c WHERE id = $p", ("$c", mail.Value.coins), ("$p", playerId));
        return (mail.Value.coins, Balance(tx, playerId));
    });

    /// <summary>Levels grow with the square root of experience (one point per coin bet).</summary>
    public static int LevelOf(long xp) => 1 + (int)Math.Sqrt(xp / 5000.0);

    /// <summary>
    /// Converted to UTC first, so the offset of the given time does not matter: 01:00 at +03:00
    /// belongs to the previous day. The text is compared with stored days, so its format must stay
    /// the same.
    /// </summary>
    static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd");

    Profile ReadProfile(SqliteTransaction tx, long id, DateTimeOffset now)
    {
        var p = Row(tx, "SELECT id, name, level, xp, balance, bonus_day FROM players WHERE id = $id", r => new Profile
        {
            PlayerId = r.GetInt64(0), Name = r.GetString(1), Level = r.GetInt32(2), Xp = r.GetInt64(3), Balance = r.GetInt64(4),
            DailyBonusReady = r.GetString(5) != Day(now),
        }, ("$id", id));
        // Unread means unclaimed here: a mail that was listed but not claimed still counts.
        p.UnreadMail = (int)Scalar<long>(tx, "SELECT COUNT(*) FROM mail WHERE player_id = $p AND claimed = 0", ("$p", id));
        return p;
    }

    /// <summary>
    /// Reads within the caller's transaction, so it sees updates that are not committed yet.
    /// </summary>
    long Balance(SqliteTransaction tx, long playerId) => Scalar<long>(tx, "SELECT balance FROM players WHERE id = $p", ("$p", playerId));

    /// <summary>
    /// Call it only inside Run. The first request for a machine writes its seed, so even
    /// JackpotAsync can insert a row; after that the stored amount counts, and a changed seed shows
    /// only after the next hit.
    /// </summary>
    long JackpotLocked(SqliteTransaction tx, SlotMachine machine)
    {
        if (Scalar<long?>(tx, "SELECT amount FROM jackpots WHERE machine = $m", ("$m", machine.Name)) is long amount) return amount;
        Exec(tx, "INSERT INTO jackpots (machine, amount) VALUES ($m, $a)", ("$m", machine.Name), ("$a", machine.JackpotSeed));
        return machine.JackpotSeed;
    }

    async Task<T> Run<T>(Func<SqliteTransaction, T> work)
    {
        // Waits outside the try, so a wait that fails does not release a permit it never took.
        await m_Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Not deferred: the write lock is taken at the start, so work that reads first cannot
            // fail later when it turns to writing.
            using var tx = m_Db.BeginTransaction(deferred: false);
            var result = work(tx);
            // Skipped when the work throws; disposing the uncommitted transaction then rolls it
            // back. That happens before the finally block, so the next caller finds no open
            // transaction.
            tx.Commit();
            return result;
        }
        finally
        {
            m_Gate.Release();
        }
    }

    // Statements are prepared once and kept: parsing them anew for every spin would cost more than running them.
    readonly Dictionary<string, SqliteCommand> m_Prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// The SQL text is the cache key, so keep it constant and pass values as parameters, or the
    /// cache grows with every value. The returned command is shared: callers must not dispose it
    /// and must close its reader before the same text runs again.
    /// </summary>
    SqliteCommand Command(SqliteTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        if (!m_Prepared.TryGetValue(sql, out var cmd))
        {
            cmd = m_Db.CreateCommand();
            cmd.CommandText = sql;
            // Parameters are created from the first call's names, so later calls with the same
            // text must use those names.
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            m_Prepared.Add(sql, cmd);
        }
        // Set on each call, because a cached command outlives the transaction it last ran in.
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters[name].Value = value ?? DBNull.Value;
        return cmd;
    }

    /// <summary>
    /// For the setup scripts: several statements at once, run without a transaction and not cached.
    /// </summary>
    void Exec(string sql)
    {
        using var cmd = m_Db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Exec(SqliteTransaction tx, string sql, params (string, object?)[] args) => Command(tx, sql, args).ExecuteNonQuery();

    T Scalar<T>(SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        var v = Command(tx, sql, args).ExecuteScalar();
        // No row and SQL NULL both give the default: null for long?, but 0 for long. Use a
        // nullable type where the two must differ.
        if (v is null or DBNull) return default!;
        // SQLite integers arrive as long and Convert.ChangeType cannot target a nullable type, so
        // the underlying type is used; blobs are only cast.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)(target == typeof(byte[]) ? v : Convert.ChangeType(v, target));
    }

    T Row<T>(SqliteTransaction tx, string sql, Func<SqliteDataReader, T> read, params (string, object?)[] args)
    {
        using var r = Command(tx, sql, args).ExecuteReader();
        if (!r.Read())
        {
            // Types that can be null report a missing row as null and leave the decision to the
            // caller; plain value tuples throw.
            if (default(T) is null) return default!;
            throw new GameError(ErrorCode.SERVER_ERROR, "the player record is missing");
        }
        return read(r);
    }

    static byte[] Serialize<T>(T value)
    {
        using var ms = new MemoryStream();
        // Replies stay in the spins table in this form, so a change to the protobuf contract of
        // SpinReply must still read the old ones.
        ProtoBuf.Serializer.Serialize(ms, value);
        return ms.ToArray();
    }

    static T Deserialize<T>(byte[] bytes) => ProtoBuf.Serializer.Deserialize<T>(new ReadOnlySpan<byte>(bytes));

    /// <summary>
    /// Call it when no operation is running, since it does not wait for the gate. The commands go
    /// before the connection they belong to.
    /// </summary>
    public void Dispose()
    {
        foreach (var cmd in m_Prepared.Values) cmd.Dispose();
        m_Db.Dispose();
        m_Gate.Dispose();
    }
}
