/*
 * Builds the inputs in memory and saves them under root/TARGET/, where the folder names are keys
 * of Targets.All. Write drives the work and passes each byte array to Put; no state is kept
 * between calls. Bundles come from AssetBundleWriter and module documents from ModuleJson, while
 * other seeds are literal bytes or encoded messages. Asset payloads are cut out of the bundle that
 * SmallBundle returns. Some targets expect control bytes ahead of the payload, so those prefixes
 * must change together with the target that reads them.
 */
using System.Numerics;
using System.Text;
using Kestrel.Engine;
using Kestrel.GameServer.Net;
using Kestrel.GameServer.Protocol;

namespace Kestrel.Fuzz;

/// <summary>
/// The starting inputs of each target: small, well-formed documents that reach the readers' main paths.
/// They are written once and committed beside the script (bench/fuzz-seeds/TARGET/), so that every run
/// starts from the same inputs; the template seeds also hold one template of the demo content
/// (global-generator.template) with the engine's usual components and their fields.
/// </summary>
static class Seeds
{
    public static void Write(string root)
    {
        Put(root, "bundle", "small.abx", SmallBundle());
        Put(root, "bundle", "text-only.abx", TextBundle());
        // The leading byte is the type's position in Enum.GetValues, not its numeric value,
        // because Targets.Asset uses that byte as an index into the same array.
        foreach (var (name, type, payload) in AssetSeeds()) Put(root, "asset", name, [(byte)Array.IndexOf(Enum.GetValues<AssetType>(), type), .. payload]);
        Put(root, "template", "panel.template", """{"name":"Panel","active":true,"tag":"UI","layer":5,"transform":{"localPosition":[1,2,0]},"components":[{"type":"Kestrel.Engine.Image","enabled":true,"fields":{"color":[1,0.5,0,1],"raycastTarget":false}}],"children":[{"name":"Icon","components":[{"type":"Kestrel.Engine.Text","fields":{"text":"hi","fontSize":12}}]}]}"""u8.ToArray());
        Put(root, "template", "leaf.template", """{"name":"Leaf"}"""u8.ToArray());
        Put(root, "moduleconfig", "remote.txt", ModuleJson.WriteBytes(new ModuleConfig
        {
            appVersion = "1.0.5",
            modules = [new ModuleGameConfig { name = "Base", version = "1.0.2", url = "https://127.0.0.1/zamplo_res/" }, new ModuleGameConfig { name = "hall", version = "1.0.1", url = "https://127.0.0.1/zamplo_res/" }],
            initBuiltInModule = ["Base", "Hall"],
            updateMode = UpdateModeType.Force,
            initDownProcess = 0.5f,
            connectUrlList = ["https://127.0.0.1:1/"],
        }));
        // Read back by the same target as a ModuleConfig, this document gives it a module entry
        // with no url, unlike the entries of remote.txt.
        Put(root, "moduleconfig", "local.txt", ModuleJson.WriteBytes(new LocalModuleConfig { modules = [new ModuleGameConfig { name = "base", version = "1.0.2" }] }));
        // The figures agree with each other: "a" is 1 byte, "bc" is 2, and the total is 3. Sizes
        // are held as text.
        Put(root, "manifest", "file.json", ModuleJson.WriteBytes(new ModuleMD5File
        {
            moduleName = "base",
            moduleMD5Datas = new() { ["base/base.abx"] = new() { md5 = Md5Text.Of("a"u8), size = "1" }, ["base/ui/x.abx"] = new() { md5 = Md5Text.Of("bc"u8), size = "2" } },
            totalSize = "3",
        }));
        // Covers both a bundle with dependencies, one of them in another module, and a bundle
        // whose dependency list is empty.
        Put(root, "dependency", "dependency.json", ModuleJson.WriteBytes(new ModuleDependency
        {
            moduleName = "hall",
            dependency = new() { ["hall/lobby.abx"] = ["base/ui.abx", "hall/hall.abx"], ["hall/hall.abx"] = [] },
            hash128 = new() { ["hall/lobby.abx"] = "00112233445566778899aabbccddeeff" },
            spritenames = new() { ["icons"] = "hall/lobby.abx" },
        }));
        // Worked values in these bytes: 0xAC 0x02 is 44 + 2 * 128 = 300, delta -3 is
        // zigzag-encoded as 5, and tag 0x7A is field 15 with wire type 2.
        Put(root, "pb", "hand.bin", HandBytes());
        // These bytes form a Card with suit 2 and rank 150 (0x16 + 128), but the pb target decodes
        // its input as a Hand, where fields 1 and 2 are length-delimited. The varint wire types
        // therefore disagree with the schema.
        Put(root, "pb", "card.bin", [0x08, 0x02, 0x10, 0x96, 0x01]);
        // A piece-size byte, then frames: an empty one, two short ones, and the start of one still arriving.
        byte[] frames = [0x00, 0x00, 0x03, 0x00, 0x01, 0x02, 0x03, 0x05, 0x00, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 0x10, 0x00, 0x41];
        Put(root, "socketframes", "frames.bin", [7, .. frames]);
        // The length 0x00 0x01 is little-endian 256, so the first frame takes 258 bytes, more than
        // the piece size of 200. A one-byte frame follows it.
        Put(root, "socketframes", "large.bin", [200, 0x00, 0x01, .. new byte[256], 0x01, 0x00, 0xFF]);
        // A limit byte (times 257), then frames: a login, every message with an empty body, and an oversized frame.
        Put(root, "serverframes", "login.bin", [64, .. ServerFrame(MsgId.LOGIN_REQUEST, new LoginRequest { DeviceId = "device-1", Name = "guest" })]);
        // CreateInstance needs a public parameterless constructor on each message type; one
        // without it throws here and ends the seed writing.
        Put(root, "serverframes", "every-message.bin", [1, .. GameSchema.Messages.SelectMany(m => ServerFrame(m.Key, Activator.CreateInstance(m.Value)!)), 0x01, 0x00, 0x09, 0xF0, 0x02]);
        // An operation count, the operations (reads of each kind, a few writes, a close), then the message.
        var message = new ByteBuffer();
        // Ten values are written in all, and all-reads.bin lists ten operations, 0 to 9. A value
        // added here needs its operation code and a higher count there.
        message.WriteByte(7); message.WriteShort(300); message.WriteInt(-2); message.WriteLong(1L << 40);
        message.WriteFloat(1.5f); message.WriteDouble(-2.25); message.WriteString("héllo"); message.WriteBytes([1, 2, 3]);
        message.WriteBuffer([4]); message.WriteRaw([9, 9]);
        Put(root, "bytebuffer", "all-reads.bin", [10, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, .. message.ToBytes()]);
        // The count 8 covers the codes 3 to 0, which leaves just three bytes of message for eight
        // operations.
        Put(root, "bytebuffer", "past-end.bin", [8, 3, 6, 7, 10, 11, 12, 13, 0, 0x05, 0x00, 0x61]);
    }

    static byte[] ServerFrame(MsgId id, object message) => Frames.Encode(id, message);

    /// <summary>
    /// Overwrites a file of the same name but deletes nothing, so a renamed seed leaves its old
    /// file in the folder.
    /// </summary>
    static void Put(string root, string target, string name, byte[] bytes)
    {
        var dir = Path.Combine(root, target);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }

    static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, x == y ? Color.Red : Color.Black);
        return t.EncodeToPng();
    }

    /// <summary>One payload of each kind, as the bundle writer encodes it, read back out of a bundle it wrote.</summary>
    static IEnumerable<(string name, AssetType type, byte[] payload)> AssetSeeds()
    {
        var file = SmallBundle();
        // The stream starts after the 48-byte header, so its positions count from the start of the
        // table of contents.
        using var reader = new BinaryReader(new MemoryStream(file, 48, file.Length - 48), Encoding.UTF8);
        reader.ReadString();
        uint count = reader.ReadUInt32();
        var entries = new List<(string path, AssetType type, long offset, int length)>();
        for (int i = 0; i < count; i++)
        {
            string path = reader.ReadString();
            // This string and the last integer of the entry are not needed, but must be read to
            // keep the reader aligned with the next entry.
            reader.ReadString();
            var type = (AssetType)reader.ReadByte();
            long offset = (long)reader.ReadUInt64();
            int length = (int)reader.ReadUInt32();
            reader.ReadUInt32();
            entries.Add((path, type, offset, length));
        }
        // The data begins where the table ends, which is known only once all entries are read.
        // That is why they are collected first and sliced afterwards; entry offsets count from
        // this point.
        long data = 48 + reader.BaseStream.Position;
        foreach (var (path, type, offset, length) in entries)
            yield return (Path.GetFileName(path), type, file.AsSpan((int)(data + offset), length).ToArray());
        // SmallBundle holds no sound, so this one is made by hand: 16 bytes that stop right after
        // the "fmt " chunk name.
        yield return ("click.wav", AssetType.Sound, "RIFF....WAVEfmt "u8.ToArray());
    }

    /// <summary>
    /// Serves both as a bundle seed and as the source of AssetSeeds, so an asset added here also
    /// becomes an asset seed. Seeds are named by file name alone, so two assets with equal file
    /// names would overwrite each other.
    /// </summary>
    static byte[] SmallBundle()
    {
        var w = new AssetBundleWriter("seed/small.abx");
        w.AddTexture("assets/seed/page0.png", Png(4, 4), bilinear: false);
        // Refers to the texture by path, as the atlas below refers to the sprite, so these strings
        // must stay equal to the paths they were added under. The 2 by 2 rectangle fits inside the
        // 4 by 4 page.
        w.AddSprite("assets/seed/coin.png", "assets/seed/page0.png", new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), new Vector4(1, 1, 1, 1));
        w.AddSpriteAtlas("assets/seed/icons.spriteatlas", ["assets/seed/coin.png"]);
        w.AddText("assets/seed/main.lua.bytes", "print('hi')"u8.ToArray());
        var material = new MaterialDescription { name = "Glow", shaderName = "Seed/Glow", vertexSource = "", fragmentSource = "void main(){}" };
        material.floats["_Power"] = 2.5f;
        w.AddMaterial("assets/seed/glow.mat", material);
        var clip = new AnimationClip { length = 1, loop = true };
        clip.curves.Add(new AnimationCurveBinding { path = "a", property = "Transform.localScale.x" });
        clip.curves[0].keys.Add((0, 1));
        w.AddAnimation("assets/seed/pulse.anim", clip);
        // Parse throws a FormatException on malformed JSON, so a mistake in this literal stops the
        // seed writing.
        w.AddTemplate("assets/seed/panel.template", TemplateDocument.Parse("""{"name":"Panel","children":[{"name":"Icon"}]}"""));
        return w.ToBytes();
    }

    static byte[] TextBundle()
    {
        var w = new AssetBundleWriter("seed/text.abx");
        w.AddText("assets/seed/a.txt", Encoding.UTF8.GetBytes("hello"));
        return w.ToBytes();
    }

    // fuzz.Hand { player = "p", cards = [{suit = SPADE, rank = 12}], bets = packed [1, 300], scores = {a = 5},
    // delta = -3, active = true, next = { player = "q" } }
    static byte[] HandBytes() =>
    [
        0x0A, 0x01, (byte)'p',
        0x12, 0x04, 0x08, 0x02, 0x10, 0x0C,
        0x1A, 0x03, 0x01, 0xAC, 0x02,
        0x22, 0x05, 0x0A, 0x01, (byte)'a', 0x10, 0x05,
        0x28, 0x05,
        0x40, 0x01,
        0x7A, 0x03, 0x0A, 0x01, (byte)'q',
    ];
}
