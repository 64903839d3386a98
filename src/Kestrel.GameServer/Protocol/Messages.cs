/*
 * Defines the message ids, error codes and protocol-buffer contracts that client and server
 * exchange. Frames writes a MsgId before the encoded body, and GameSchema.Messages tells which
 * class that body holds. ProtoMember numbers identify fields on the wire, while the Name values
 * are what GameSchema compares with game.proto, so a change to either must be made in the schema
 * too. A member absent from the received bytes keeps its initial value, which is why strings start
 * empty and lists start as empty lists.
 */
using ProtoBuf;

namespace Kestrel.GameServer.Protocol;

// The messages of game.proto (package kestrel.game), field for field. GameSchema checks these contracts
// against the .proto the scripts load, so the two cannot drift apart unnoticed.

public enum MsgId : ushort
{
    /// <summary>
    /// Has no entry in GameSchema.Messages, so GameClient hands on a frame with this id with a null
    /// message. A new id without an entry would behave the same way.
    /// </summary>
    MSG_NONE = 0,
    /// <summary>
    /// GameClient.RequestAsync returns this like any other reply, and CallAsync turns it into an
    /// exception.
    /// </summary>
    ERROR = 1,
    LOGIN_REQUEST = 10, LOGIN_REPLY = 11,
    SPIN_REQUEST = 20, SPIN_REPLY = 21,
    /// <summary>
    /// This and CHAT_MESSAGE are the ids RequestAsync skips as pushes. A new push must be added
    /// there, or it will be taken for the reply to a pending request.
    /// </summary>
    JACKPOT_UPDATE = 30,
    DAILY_BONUS_REQUEST = 40, DAILY_BONUS_REPLY = 41,
    AD_REWARD_REQUEST = 50, REWARD_REPLY = 51,
    PURCHASE_REQUEST = 52, PURCHASE_REPLY = 53,
    RANKS_REQUEST = 60, RANKS_REPLY = 61,
    MAIL_LIST_REQUEST = 70, MAIL_LIST_REPLY = 71,
    MAIL_CLAIM_REQUEST = 72, MAIL_CLAIM_REPLY = 73,
    CHAT_SEND = 80, CHAT_MESSAGE = 81,
    HEARTBEAT = 90, HEARTBEAT_REPLY = 91,
}

/// <summary>
/// CheckMessage uses this Name when it checks the type of the Error message's code field.
/// </summary>
[ProtoContract(Name = "ErrorCode")]
public enum ErrorCode
{
    /// <summary>
    /// Also what an ErrorMessage shows when its code is absent from the bytes. CallAsync throws on
    /// the message type alone, even with this code.
    /// </summary>
    OK = 0,
    MALFORMED = 1,
    UNKNOWN_MESSAGE = 2,
    NOT_LOGGED_IN = 3,
    BAD_REQUEST = 4,
    INSUFFICIENT_BALANCE = 5,
    ALREADY_CLAIMED = 6,
    BAD_RECEIPT = 7,
    SERVER_ERROR = 8,
}

/// <summary>
/// The schema calls this message Error. Without the Name, CheckMessage would search for
/// ErrorMessage and report it missing.
/// </summary>
[ProtoContract(Name = "Error")]
public sealed class ErrorMessage
{
    [ProtoMember(1, Name = "code")] public ErrorCode Code { get; set; }
    [ProtoMember(2, Name = "message")] public string Message { get; set; } = "";
    /// <summary>
    /// A plain uint and not a MsgId, so the schema check expects uint32 here, not an enum.
    /// </summary>
    [ProtoMember(3, Name = "request")] public uint Request { get; set; }
}

/// <summary>
/// Has no id of its own and travels inside LoginReply, so GameSchema.Verify lists it explicitly.
/// </summary>
[ProtoContract]
public sealed class Profile
{
    [ProtoMember(1, Name = "player_id")] public long PlayerId { get; set; }
    [ProtoMember(2, Name = "name")] public string Name { get; set; } = "";
    [ProtoMember(3, Name = "level")] public int Level { get; set; }
    [ProtoMember(4, Name = "xp")] public long Xp { get; set; }
    [ProtoMember(5, Name = "balance")] public long Balance { get; set; }
    [ProtoMember(6, Name = "daily_bonus_ready")] public bool DailyBonusReady { get; set; }
    [ProtoMember(7, Name = "unread_mail")] public int UnreadMail { get; set; }
}

[ProtoContract]
public sealed class LoginRequest
{
    [ProtoMember(1, Name = "device_id")] public string DeviceId { get; set; } = "";
    [ProtoMember(2, Name = "name")] public string Name { get; set; } = "";
}

[ProtoContract]
public sealed class LoginReply
{
    /// <summary>
    /// Stays null when the reply carries no profile, so readers must test it.
    /// </summary>
    [ProtoMember(1, Name = "profile")] public Profile? Profile { get; set; }
    [ProtoMember(2, Name = "server_time")] public long ServerTime { get; set; }
    [ProtoMember(3, Name = "jackpot")] public long Jackpot { get; set; }
    [ProtoMember(4, Name = "machines")] public List<string> Machines { get; set; } = new();
}

[ProtoContract]
public sealed class SpinRequest
{
    [ProtoMember(1, Name = "machine")] public string Machine { get; set; } = "";
    /// <summary>
    /// SlotMachine.IsValidBet accepts only a bet in the machine's list, and those are multiples of
    /// its payline count, so the share per line divides evenly.
    /// </summary>
    [ProtoMember(2, Name = "bet")] public long Bet { get; set; }
    [ProtoMember(3, Name = "request_id")] public string RequestId { get; set; } = "";
}

/// <summary>
/// SlotMachine.Spin yields wins in the same four parts, with lines counted from 1 and the run from
/// the left. At a bet of 100 on 20 lines, a multiplier of 5 wins 25.
/// </summary>
[ProtoContract]
public sealed class LineWin
{
    [ProtoMember(1, Name = "line")] public int Line { get; set; }
    [ProtoMember(2, Name = "symbol")] public string Symbol { get; set; } = "";
    [ProtoMember(3, Name = "count")] public int Count { get; set; }
    [ProtoMember(4, Name = "win")] public long Win { get; set; }
}

[ProtoContract]
public sealed class SpinReply
{
    [ProtoMember(1, Name = "request_id")] public string RequestId { get; set; } = "";
    [ProtoMember(2, Name = "columns")] public int Columns { get; set; }
    [ProtoMember(3, Name = "rows")] public int Rows { get; set; }
    /// <summary>
    /// A flat list needs the column count to be read. SlotMachine stores cells row by row, so with
    /// 5 columns, row 1 and column 2, both from 0, are at index 7.
    /// </summary>
    [ProtoMember(4, Name = "grid")] public List<string> Grid { get; set; } = new();
    [ProtoMember(5, Name = "lines")] public List<LineWin> Lines { get; set; } = new();
    [ProtoMember(6, Name = "win")] public long Win { get; set; }
    [ProtoMember(7, Name = "balance")] public long Balance { get; set; }
    /// <summary>
    /// Separate from the line wins, as SpinOutcome.LineWin leaves the jackpot out.
    /// </summary>
    [ProtoMember(8, Name = "jackpot_win")] public long JackpotWin { get; set; }
    [ProtoMember(9, Name = "level")] public int Level { get; set; }
    [ProtoMember(10, Name = "xp")] public long Xp { get; set; }
}

[ProtoContract]
public sealed class JackpotUpdate
{
    [ProtoMember(1, Name = "amount")] public long Amount { get; set; }
    [ProtoMember(2, Name = "winner")] public string Winner { get; set; } = "";
    [ProtoMember(3, Name = "won")] public long Won { get; set; }
}

/// <summary>
/// With no fields the body is empty and the payload is just the 2-byte id, 4 bytes with the length.
/// The class is still needed for the table and the schema check.
/// </summary>
[ProtoContract]
public sealed class DailyBonusRequest { }

[ProtoContract]
public sealed class DailyBonusReply
{
    [ProtoMember(1, Name = "granted")] public long Granted { get; set; }
    [ProtoMember(2, Name = "balance")] public long Balance { get; set; }
    [ProtoMember(3, Name = "next_at")] public long NextAt { get; set; }
}

/// <summary>
/// Answered under REWARD_REPLY, whose name does not follow the request's.
/// </summary>
[ProtoContract]
public sealed class AdRewardRequest
{
    [ProtoMember(1, Name = "placement")] public string Placement { get; set; } = "";
}

[ProtoContract]
public sealed class RewardReply
{
    [ProtoMember(1, Name = "kind")] public string Kind { get; set; } = "";
    [ProtoMember(2, Name = "granted")] public long Granted { get; set; }
    [ProtoMember(3, Name = "balance")] public long Balance { get; set; }
    [ProtoMember(4, Name = "left_today")] public int LeftToday { get; set; }
}

[ProtoContract]
public sealed class PurchaseRequest
{
    [ProtoMember(1, Name = "receipt")] public string Receipt { get; set; } = "";
    [ProtoMember(2, Name = "signature")] public string Signature { get; set; } = "";
}

[ProtoContract]
public sealed class PurchaseReply
{
    [ProtoMember(1, Name = "product_id")] public string ProductId { get; set; } = "";
    [ProtoMember(2, Name = "transaction_id")] public string TransactionId { get; set; } = "";
    [ProtoMember(3, Name = "granted")] public long Granted { get; set; }
    [ProtoMember(4, Name = "balance")] public long Balance { get; set; }
}

[ProtoContract]
public sealed class RanksRequest
{
    [ProtoMember(1, Name = "top")] public int Top { get; set; }
}

/// <summary>
/// Sent only inside RanksReply, so Verify names it explicitly.
/// </summary>
[ProtoContract]
public sealed class RankEntry
{
    [ProtoMember(1, Name = "rank")] public int Rank { get; set; }
    [ProtoMember(2, Name = "name")] public string Name { get; set; } = "";
    [ProtoMember(3, Name = "level")] public int Level { get; set; }
    [ProtoMember(4, Name = "balance")] public long Balance { get; set; }
}

[ProtoContract]
public sealed class RanksReply
{
    [ProtoMember(1, Name = "entries")] public List<RankEntry> Entries { get; set; } = new();
    [ProtoMember(2, Name = "my_rank")] public int MyRank { get; set; }
}

[ProtoContract]
public sealed class Mail
{
    [ProtoMember(1, Name = "id")] public long Id { get; set; }
    [ProtoMember(2, Name = "title")] public string Title { get; set; } = "";
    [ProtoMember(3, Name = "body")] public string Body { get; set; } = "";
    [ProtoMember(4, Name = "coins")] public long Coins { get; set; }
    [ProtoMember(5, Name = "claimed")] public bool Claimed { get; set; }
    [ProtoMember(6, Name = "sent_at")] public long SentAt { get; set; }
}

[ProtoContract]
public sealed class MailListRequest { }

/// <summary>
/// The whole list must fit one frame: Frames.Encode throws when the id and body together pass
/// 65,535 bytes, so the number and length of mails must stay bounded.
/// </summary>
[ProtoContract]
public sealed class MailListReply
{
    [ProtoMember(1, Name = "mails")] public List<Mail> Mails { get; set; } = new();
}

[ProtoContract]
public sealed class MailClaimRequest
{
    /// <summary>
    /// The same 64-bit type as Mail.Id, so an id from the list fits unchanged.
    /// </summary>
    [ProtoMember(1, Name = "id")] public long Id { get; set; }
}

[ProtoContract]
public sealed class MailClaimReply
{
    [ProtoMember(1, Name = "id")] public long Id { get; set; }
    [ProtoMember(2, Name = "granted")] public long Granted { get; set; }
    [ProtoMember(3, Name = "balance")] public long Balance { get; set; }
}

[ProtoContract]
public sealed class ChatSend
{
    [ProtoMember(1, Name = "text")] public string Text { get; set; } = "";
}

/// <summary>
/// RequestAsync passes over this message, so code that wants to see chat must read it with
/// ReceiveAsync.
/// </summary>
[ProtoContract]
public sealed class ChatMessage
{
    [ProtoMember(1, Name = "from")] public string From { get; set; } = "";
    [ProtoMember(2, Name = "text")] public string Text { get; set; } = "";
    [ProtoMember(3, Name = "at")] public long At { get; set; }
}

[ProtoContract]
public sealed class Heartbeat
{
    [ProtoMember(1, Name = "client_time")] public long ClientTime { get; set; }
}

/// <summary>
/// Not treated as a push. If a heartbeat is sent with SendAsync and its reply is left unread, the
/// next RequestAsync returns this message instead of its own reply, and CallAsync fails on the
/// cast.
/// </summary>
[ProtoContract]
public sealed class HeartbeatReply
{
    [ProtoMember(1, Name = "client_time")] public long ClientTime { get; set; }
    [ProtoMember(2, Name = "server_time")] public long ServerTime { get; set; }
}
