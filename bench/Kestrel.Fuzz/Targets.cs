using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Pb;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Fuzz;

/// <summary>The fuzz targets by name. A target returns normally for input its reader accepts or refuses as designed.</summary>
static class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["bundle"] = Bundle,
        ["asset"] = Asset,
        ["template"] = Template,
        ["moduleconfig"] = ModuleConfigDocument,
        ["manifest"] = Manifest,
        ["dependency"] = Dependency,
        ["pb"] = Pb,
        ["socketframes"] = NetTargets.SocketFrames,
        ["serverframes"] = NetTargets.ServerFrames,
        ["bytebuffer"] = NetTargets.ByteBufferReads,
    };

    /// <summary>
    /// A bundle opens or is refused (null, logged); an opened one gives every asset it can and unloads.
    /// The input is tried as it is, then with its header's lengths and table checksum made to fit, so
    /// that changes to the table of contents reach its reader instead of stopping at the checksum.
    /// </summary>
    static void Bundle(byte[] input)
    {
        Open(input);
        const int header = 48;
        if (input.Length < header) return;
        var fitted = (byte[])input.Clone();
        var span = fitted.AsSpan();
        uint toc = Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span[24..]), (uint)(fitted.Length - header));
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], toc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], Crc32.HashToUInt32(span.Slice(header, (int)toc)));
        BinaryPrimitives.WriteUInt64LittleEndian(span[32..], (ulong)(fitted.Length - header - toc));
        Open(fitted);
    }

    static void Open(byte[] input)
    {
        var bundle = AssetBundle.LoadFromMemory(input);
        if (bundle is null) return;
        try
        {
            bundle.GetAllAssetNames();
            bundle.LoadAllAssets();
        }
        finally { bundle.Unload(true); }
    }

    static readonly AssetType[] s_AssetTypes = Enum.GetValues<AssetType>();
    static byte[]? s_Page;

    /// <summary>
    /// The asset decoders behind the bundle's checksums: the first byte picks the kind, the rest is the
    /// payload of one entry of a well-formed bundle (beside a texture and a sprite it may name), so that
    /// the fuzzer's changes reach the decoder instead of stopping at a checksum mismatch.
    /// </summary>
    static void Asset(byte[] input)
    {
        if (input.Length == 0) return;
        s_Page ??= new Texture2D(2, 2).EncodeToPng();
        var type = s_AssetTypes[input[0] % s_AssetTypes.Length];
        var writer = new AssetBundleWriter("fuzz/asset.abx");
        writer.AddTexture("assets/fuzz/page.png", s_Page);
        writer.AddSprite("assets/fuzz/coin.png", "assets/fuzz/page.png", new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));
        writer.Add("assets/fuzz/subject" + Extension(type), type, input[1..]);
        Open(writer.ToBytes());
    }

    static string Extension(AssetType type) => type switch
    {
        AssetType.Sound => ".wav",
        AssetType.Template => ".template",
        AssetType.SpriteAtlas => ".spriteatlas",
        _ => ".bytes",
    };

    static int s_Instances;

    /// <summary>
    /// Template JSON parses or is refused with a FormatException; what parsed writes back to JSON that
    /// parses again, and instantiates into a scene (fields that do not fit are warnings, never exceptions).
    /// </summary>
    static void Template(byte[] input)
    {
        TemplateDocument doc;
        try { doc = TemplateDocument.Parse(input); }
        catch (FormatException) { return; }
        TemplateDocument.Parse(doc.ToJson());
        // A fresh scene now and then, so that a million instances do not pile up.
        if (s_Instances++ % 1000 == 0) FrameLoop.Reset(new FakeClock());
        EngineObject.DestroyImmediate(new SceneTemplate(doc, "fuzz").Instantiate());
    }

    static void ModuleConfigDocument(byte[] input)
    {
        if (Read<ModuleConfig>(input) is not { } config) return;
        if (ModuleDocumentProblem.Of(config) is not null) return;
        foreach (var entry in config.modules ?? []) ModuleDocumentProblem.Of(entry, needsUrl: true);
        RoundTrip(config);
    }

    static void Manifest(byte[] input)
    {
        if (Read<ModuleMD5File>(input) is not { } manifest) return;
        if (ModuleDocumentProblem.Of(manifest) is not null) return;
        foreach (var data in manifest.moduleMD5Datas!.Values)
        {
            data.GetSizeBytes();
            data.MatchesMD5(data.md5);
        }
        RoundTrip(manifest);
    }

    static void Dependency(byte[] input)
    {
        if (Read<ModuleDependency>(input) is not { } dependency) return;
        if (ModuleDocumentProblem.Of(dependency) is not null) return;
        RoundTrip(dependency);
    }

    /// <summary>A module document is read or refused with a JsonException, nothing else.</summary>
    static T? Read<T>(byte[] input) where T : class
    {
        try { return ModuleJson.Read<T>(input, typeof(T).Name); }
        catch (JsonException) { return null; }
    }

    /// <summary>A document that passed its checks writes, and reads back to the same bytes.</summary>
    static void RoundTrip<T>(T document) where T : class
    {
        var bytes = ModuleJson.WriteBytes(document);
        var again = ModuleJson.WriteBytes(ModuleJson.Read<T>(bytes, typeof(T).Name));
        if (!bytes.AsSpan().SequenceEqual(again)) throw new InvalidOperationException($"a {typeof(T).Name} does not read back to the bytes it was written as");
    }

    const string Proto = """
        syntax = "proto3";
        package fuzz;
        enum Suit { NONE = 0; HEART = 1; SPADE = 2; }
        message Card { Suit suit = 1; int32 rank = 2; }
        message Hand {
          string player = 1;
          repeated Card cards = 2;
          repeated int32 bets = 3;
          map<string, int64> scores = 4;
          sint32 delta = 5;
          double ratio = 6;
          bytes blob = 7;
          bool active = 8;
          fixed64 id = 9;
          float weight = 10;
          sfixed32 small = 11;
          uint64 big = 12;
          repeated string names = 13;
          map<int32, Card> seats = 14;
          Hand next = 15;
          repeated Suit suits = 16;
          sint64 wide = 17;
          fixed32 tag = 18;
        }
        """;

    static LuaState? s_Lua;
    static PbSchemas? s_Schemas;
    static PbSchemas.Message? s_Hand;

    /// <summary>Protocol-buffer bytes decode into a Lua table or are refused with a FormatException.</summary>
    static unsafe void Pb(byte[] input)
    {
        if (s_Lua is null)
        {
            s_Lua = new LuaState();
            s_Schemas = new PbSchemas();
            var error = s_Schemas.Load(Proto, "fuzz.proto");
            if (error is not null) throw new InvalidOperationException("the fuzz schema does not load: " + error);
            s_Hand = s_Schemas.FindMessage("fuzz.Hand")!;
        }
        nint L = s_Lua.L;
        try { PbCodec.Decode(s_Schemas!, s_Hand!, input, L); }
        catch (FormatException) { }
        finally { lua_settop(L, 0); }
    }
}
