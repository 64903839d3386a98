/*
 * Holds the server's own schema text equal to the demo content's game.proto, then hands
 * GameSchema.Verify an edited copy to show that it notices drift. Verify answers with a list of
 * problems, and an empty list means agreement.
 */
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Tests;

public sealed class GameSchemaTests
{
    [Fact]
    public void The_schema_of_the_demo_content_is_the_one_the_server_speaks()
    {
        var source = Path.Combine(RepoPaths.DemoContent, "modules", "gamecommon", "proto", "game.proto");
        var text = File.ReadAllText(source);
        Assert.Equal(text, GameSchema.ProtoText());
        Assert.Empty(GameSchema.Verify(text));
        // A field renumbered in the schema, a message dropped and an id changed are all noticed.
        var drifted = text.Replace("int64 bet = 2;", "int64 bet = 5;").Replace("message Heartbeat {", "message Heartbeat2 {").Replace("SPIN_REPLY = 21;", "SPIN_REPLY = 22;");
        var problems = GameSchema.Verify(drifted);
        Assert.Contains(problems, p => p.Contains("SpinRequest field 2"));
        Assert.Contains(problems, p => p.Contains("no message Heartbeat "));
        Assert.Contains(problems, p => p.Contains("MsgId.SPIN_REPLY"));
        // Text that is not a valid schema must come back as a problem in the list, not as an
        // exception.
        Assert.NotEmpty(GameSchema.Verify("syntax = \"proto3\"; message {"));
    }
}
