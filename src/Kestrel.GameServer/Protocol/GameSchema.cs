/*
 * Pairs message ids with contract classes, and compares those contracts with the text of
 * game.proto. GameClient looks up a received id in the table to learn which type to decode. For
 * the comparison, ProtoText supplies the embedded schema, and Verify parses a schema text and
 * hands its descriptor to CheckEnum and CheckMessage. These append readable differences to one
 * shared list, so a single run reports many at once, and an empty list means agreement.
 */
using System.Reflection;
using Google.Protobuf.Reflection;
using ProtoBuf.Meta;
using ProtoBuf.Reflection;

namespace Kestrel.GameServer.Protocol;

/// <summary>
/// Which message each id carries, and the check that the server's contracts are the schema the scripts
/// load (game.proto, embedded from the demo content at build time).
/// </summary>
public static class GameSchema
{
    /// <summary>
    /// Verify compares this with the schema's package, and CheckMessage puts it before type names,
    /// so a package rename must be made here and in game.proto together.
    /// </summary>
    public const string Package = "kestrel.game";

    /// <summary>The message type of every id, in both directions.</summary>
    public static readonly IReadOnlyDictionary<MsgId, Type> Messages = new Dictionary<MsgId, Type>
    {
        [MsgId.ERROR] = typeof(ErrorMessage),
        [MsgId.LOGIN_REQUEST] = typeof(LoginRequest), [MsgId.LOGIN_REPLY] = typeof(LoginReply),
        [MsgId.SPIN_REQUEST] = typeof(SpinRequest), [MsgId.SPIN_REPLY] = typeof(SpinReply),
        [MsgId.JACKPOT_UPDATE] = typeof(JackpotUpdate),
        [MsgId.DAILY_BONUS_REQUEST] = typeof(DailyBonusRequest), [MsgId.DAILY_BONUS_REPLY] = typeof(DailyBonusReply),
        [MsgId.AD_REWARD_REQUEST] = typeof(AdRewardRequest), [MsgId.REWARD_REPLY] = typeof(RewardReply),
        [MsgId.PURCHASE_REQUEST] = typeof(PurchaseRequest), [MsgId.PURCHASE_REPLY] = typeof(PurchaseReply),
        [MsgId.RANKS_REQUEST] = typeof(RanksRequest), [MsgId.RANKS_REPLY] = typeof(RanksReply),
        [MsgId.MAIL_LIST_REQUEST] = typeof(MailListRequest), [MsgId.MAIL_LIST_REPLY] = typeof(MailListReply),
        [MsgId.MAIL_CLAIM_REQUEST] = typeof(MailClaimRequest), [MsgId.MAIL_CLAIM_REPLY] = typeof(MailClaimReply),
        [MsgId.CHAT_SEND] = typeof(ChatSend), [MsgId.CHAT_MESSAGE] = typeof(ChatMessage),
        [MsgId.HEARTBEAT] = typeof(Heartbeat), [MsgId.HEARTBEAT_REPLY] = typeof(HeartbeatReply),
    };

    /// <summary>The text of game.proto as the server was built with it.</summary>
    public static string ProtoText()
    {
        // A missing resource gives a null stream, which becomes an exception here instead of a
        // null reference in the reader.
        using var stream = typeof(GameSchema).Assembly.GetManifestResourceStream("game.proto")
            ?? throw new InvalidOperationException("game.proto is not embedded in the game server; rebuild it");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Every difference between the contracts and <paramref name="protoText"/>; empty when they agree.</summary>
    public static IReadOnlyList<string> Verify(string protoText)
    {
        var problems = new List<string>();
        var set = new FileDescriptorSet();
        // Add only parses the text. Process then resolves type references, which CheckMessage
        // needs when it compares TypeName.
        set.Add("game.proto", true, new StringReader(protoText));
        set.Process();
        foreach (var e in set.GetErrors()) problems.Add($"game.proto:{e.LineNumber}:{e.ColumnNumber}: {e.Message}");
        // Stops at parser messages, because descriptors built from faulty text would add
        // misleading differences.
        if (problems.Count > 0) return problems;
        var file = set.Files.Single(f => f.Name == "game.proto");
        if (file.Package != Package) problems.Add($"game.proto's package is '{file.Package}', the server's is '{Package}'");

        CheckEnum<MsgId>(file, "MsgId", problems);
        CheckEnum<ErrorCode>(file, "ErrorCode", problems);
        // Profile, LineWin, RankEntry and Mail travel only inside other messages and have no id,
        // so they are added by hand. A new nested type must be added too, or only its name is
        // compared and not its fields. The set keeps a type listed twice from being reported
        // twice.
        var checkedTypes = new HashSet<Type>();
        foreach (var type in Messages.Values.Concat(new[] { typeof(Profile), typeof(LineWin), typeof(RankEntry), typeof(Mail) }))
            if (checkedTypes.Add(type)) CheckMessage(file, type, problems);
        return problems;
    }

    /// <summary>
    /// Compares by name in both directions: a server value that is absent or numbered differently,
    /// then schema names the server lacks. If the server had SPIN_REQUEST = 20 and the schema 21,
    /// the first loop would report it.
    /// </summary>
    static void CheckEnum<T>(FileDescriptorProto file, string name, List<string> problems) where T : struct, Enum
    {
        var e = file.EnumTypes.FirstOrDefault(x => x.Name == name);
        if (e is null) { problems.Add($"game.proto has no enum {name}"); return; }
        var proto = e.Values.ToDictionary(v => v.Name, v => v.Number);
        // Two names for one number would give the same ToString twice, and ToDictionary would
        // throw on the duplicate key, so these enums must not hold aliases.
        var ours = Enum.GetValues<T>().ToDictionary(v => v.ToString(), v => Convert.ToInt32(v));
        foreach (var (k, v) in ours)
            if (!proto.TryGetValue(k, out var p) || p != v) problems.Add($"{name}.{k} is {v} in the server but {(proto.ContainsKey(k) ? p : "missing")} in game.proto");
        foreach (var k in proto.Keys.Except(ours.Keys)) problems.Add($"{name}.{k} of game.proto is unknown to the server");
    }

    static void CheckMessage(FileDescriptorProto file, Type type, List<string> problems)
    {
        // Frames.DecodeBody uses this same default model, so the fields compared are those the
        // decoder works with.
        var meta = RuntimeTypeModel.Default[type];
        // The contract's Name wins over the class name when it is set: ErrorMessage is looked up
        // as Error, SpinReply under its own name.
        var name = type.GetCustomAttribute<ProtoBuf.ProtoContractAttribute>()?.Name is { Length: > 0 } n ? n : type.Name;
        var message = file.MessageTypes.FirstOrDefault(m => m.Name == name);
        if (message is null) { problems.Add($"game.proto has no message {name} (server type {type.Name})"); return; }
        // Fields are paired by number, since that is what identifies them on the wire. A renamed
        // field gives one name problem, while a renumbered one gives two: its new number is
        // unknown to one side and its old number to the other.
        var protoFields = message.Fields.ToDictionary(f => f.Number);
        var ours = meta.GetFields().ToDictionary(f => f.FieldNumber);
        foreach (var (number, member) in ours)
        {
            if (!protoFields.TryGetValue(number, out var field)) { problems.Add($"{name} field {number} ({member.Name}) is not in game.proto"); continue; }
            if (field.Name != member.Name) problems.Add($"{name} field {number} is '{field.Name}' in game.proto but '{member.Name}' in the server");
            bool repeated = field.label == FieldDescriptorProto.Label.LabelRepeated;
            bool listMember = member.ItemType is not null;
            if (repeated != listMember) problems.Add($"{name}.{field.Name}: repeated in one and single in the other");
            // A list is judged by its element, so List<string> must face a repeated string field.
            var expected = ProtoType(member.ItemType ?? member.MemberType);
            if (expected != field.type) problems.Add($"{name}.{field.Name} is {field.type} in game.proto but {member.ItemType ?? member.MemberType} in the server");
            else if (field.type is FieldDescriptorProto.Type.TypeMessage or FieldDescriptorProto.Type.TypeEnum)
            {
                // The kinds agree, but any two messages would, so the names are compared as well.
                // SpinReply's lines field must refer to .kestrel.game.LineWin, compared without
                // its leading dot.
                var target = member.ItemType ?? member.MemberType;
                var targetName = target.GetCustomAttribute<ProtoBuf.ProtoContractAttribute>()?.Name is { Length: > 0 } tn ? tn : target.Name;
                if (field.TypeName.TrimStart('.') != Package + "." + targetName)
                    problems.Add($"{name}.{field.Name} is {field.TypeName} in game.proto but {targetName} in the server");
            }
        }
        foreach (var number in protoFields.Keys.Except(ours.Keys)) problems.Add($"{name}.{protoFields[number].Name} (field {number}) of game.proto is not in the server");
    }

    /// <summary>
    /// Anything not listed counts as a message, so a member of another scalar type, such as double,
    /// is reported as a mismatch until it gets a case here. An int matches int32 only, not sint32
    /// or fixed32.
    /// </summary>
    static FieldDescriptorProto.Type ProtoType(Type t) => t switch
    {
        _ when t == typeof(string) => FieldDescriptorProto.Type.TypeString,
        _ when t == typeof(long) => FieldDescriptorProto.Type.TypeInt64,
        _ when t == typeof(int) => FieldDescriptorProto.Type.TypeInt32,
        _ when t == typeof(uint) => FieldDescriptorProto.Type.TypeUint32,
        _ when t == typeof(bool) => FieldDescriptorProto.Type.TypeBool,
        _ when t == typeof(byte[]) => FieldDescriptorProto.Type.TypeBytes,
        _ when t.IsEnum => FieldDescriptorProto.Type.TypeEnum,
        _ => FieldDescriptorProto.Type.TypeMessage,
    };
}
