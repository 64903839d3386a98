/*
 * Tests the pb module from Lua scripts: encoding, decoding, the low-level wire functions, error
 * texts and schema loading. The constructor registers the module, stores it in the global pb and
 * loads the game schema, so the test bodies can use game.Hand and game.Card at once. Results come
 * back as object arrays in which Lua numbers are doubles, hence expected values such as 12.0.
 */
using Kestrel.Lua.Pb;

namespace Kestrel.Lua.Tests.Pb;

public unsafe class PbTests : LuaFixture
{
    const string Proto = @"
        syntax = ""proto3"";
        package game;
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
        }";

    public PbTests()
    {
        // The opener has to be registered before the script can require 'pb'.
        Lua.OpenLibrary("pb", PbModule.Opener);
        Lua.DoString("pb = require 'pb'");
        // The schema is pasted in as a Lua long string, [[...]], so its quotes and line breaks
        // need no escaping. This holds as long as the schema contains no ]] itself.
        Assert.Equal(true, Lua.DoString("return pb.load(...)".Replace("...", "[[" + Proto + "]]"))[0]);
    }

    [Fact]
    public void Tables_round_trip_through_bytes()
    {
        var r = Lua.DoString(@"
            local bytes = pb.encode('game.Hand', {
              player = '玩家', cards = { { suit = 'SPADE', rank = 12 }, { suit = 1, rank = 3 } },
              bets = { 1, -2, 300 }, scores = { a = 5, b = -7 }, delta = -3, ratio = 0.5,
              blob = '\0\1\2', active = true, id = 2^40, weight = 1.5 })
            local h = pb.decode('game.Hand', bytes)
            return h.player, #h.cards, h.cards[1].suit, h.cards[1].rank, h.cards[2].suit, h.bets[2], h.bets[3],
                   h.scores.a, h.scores.b, h.delta, h.ratio, h.blob, h.active, h.id, h.weight");
        // An enum may be given by name or by number but decodes to its name: suit = 1 comes back
        // as HEART. 2^40 survives because a double holds it exactly.
        Assert.Equal(new object?[] { "玩家", 2.0, "SPADE", 12.0, "HEART", -2.0, 300.0, 5.0, -7.0, -3.0, 0.5, "\0\u0001\u0002", true, Math.Pow(2, 40), 1.5 }, r);
    }

    [Fact]
    public void Encoding_matches_the_wire_format_and_absent_scalars_decode_as_defaults()
    {
        // Field 2 (rank) = 150 as a varint: 10 96 01; the enum at its default is not written.
        var r = Lua.DoString(@"
            local b = pb.encode('game.Card', { rank = 150 })
            local c = pb.decode('game.Card', b)
            return b == '\16\150\1', c.suit, c.rank, pb.decode('game.Hand', '').player, #pb.decode('game.Hand', '').cards");
        // Lua's escapes are decimal: \16 is the tag (field 2 shifted left by 3, wire type 0), and
        // \150\1 is 22 + 1 * 128 = 150.
        Assert.Equal(new object?[] { true, "NONE", 150.0, "", 0.0 }, r);
    }

    [Fact]
    public void Wire_primitives_write_and_read_back()
    {
        var r = Lua.DoString(@"
            local v = pb.varint(300)
            local n, next = pb.read_varint(v)
            local f, w, p = pb.read_tag(pb.tag(5, 2))
            local s, after = pb.read_bytes(pb.lenprefix('abc') .. 'x')
            return v == '\172\2', n, next, pb.zigzag(-1), pb.unzigzag(3), f, w, s, after,
                   pb.read_fixed32(pb.fixed32(7)), pb.read_double(pb.double(0.25)), pb.read_float(pb.float(-2)),
                   pb.read_fixed64(pb.fixed64(2^33)), pb.read_varint(pb.varint(-1)) == 2^64");
        // 300 is 44 + 2 * 128, written as 172 (44 with the continuation bit) and 2. Positions are
        // 1-based and point past what was read: 3 after two bytes, 5 after the length byte and
        // 'abc'. The varint of -1 has 64 set bits, and 2^64 - 1 rounds to 2^64 as a double.
        Assert.Equal(new object?[] { true, 300.0, 3.0, 1.0, -2.0, 5.0, 2.0, "abc", 5.0, 7.0, 0.25, -2.0, Math.Pow(2, 33), true }, r);
    }

    /// <summary>
    /// Tag \18 is field 2 with wire type 2, while rank is a varint field. In the last case \10 is
    /// the tag of player, and the five bytes after it decode to the length 2147483645, which is
    /// 2^31 - 3.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Card', { rank = 'high' })", "game.Card.rank expects a number, got string")]
    [InlineData("pb.encode('game.Card', { suit = 'CLUB' })", "'CLUB' is not a value of game.Suit")]
    [InlineData("pb.decode('game.Card', '\\16')", "truncated varint")]
    [InlineData("pb.decode('game.Card', '\\18\\5ab')", "wire type 2")]
    [InlineData("pb.read_varint('\\255')", "truncated varint")]
    // Found by the fuzzer: a length just below 2^31 made the bounds check overflow.
    [InlineData("pb.decode('game.Hand', '\\10\\253\\255\\255\\255\\7')", "truncated data: 2147483645 bytes wanted")]
    public void Bad_input_raises_a_Lua_error_naming_the_problem(string call, string message)
    {
        // The @ marks the chunk name as a file name, so Lua puts "pbcall.lua:1:" in front of the
        // message.
        var e = Assert.Throws<LuaException>(() => Lua.DoString(call, "@pbcall.lua"));
        Assert.Contains(message, e.LuaMessage);
        Assert.StartsWith("pbcall.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void Schemas_load_with_imports_report_parse_errors_and_clear()
    {
        // lib.proto is loaded first, under the name that stack.proto imports. A schema that does
        // not parse returns nil and a message instead of raising, and leaves game.Card in place
        // until pb.clear() removes it.
        var r = Lua.DoString(@"
            local ok1 = pb.load([[syntax = 'proto3'; package lib; message Chip { int32 value = 1; }]], 'lib.proto')
            local ok2 = pb.load([[syntax = 'proto3'; import 'lib.proto'; message Stack { repeated lib.Chip chips = 1; }]], 'stack.proto')
            local s = pb.decode('Stack', pb.encode('Stack', { chips = { { value = 5 }, { value = 25 } } }))
            local bad, err = pb.load('message { broken', 'bad.proto')
            local still = pb.type('game.Card')
            pb.clear()
            return ok1, ok2, s.chips[2].value, bad, type(err), still, pb.type('game.Card')");
        Assert.Equal(new object?[] { true, true, 25.0, null, "string", "game.Card", null }, r);
    }
}
