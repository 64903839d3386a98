/*
 * Checks the LuckySevens machine: its measured return against the stated one, the layout of a spin
 * with its line wins, and the refusal of broken definitions. Tests steer Spin by passing their own
 * random source as a delegate. The last test edits the embedded JSON and parses the result.
 */
using Kestrel.GameServer.Slots;

namespace Kestrel.GameServer.Tests;

public sealed class SlotMachineTests
{
    static readonly SlotMachine Machine = SlotMachine.LoadBuiltIn()["LuckySevens"];

    [Fact]
    public void The_paytable_returns_its_stated_figure_over_a_million_spins()
    {
        Assert.InRange(Machine.StatedReturn, 0.90, 0.99);
        // The fixed seed repeats the same spins on each run, so the result does not vary by
        // chance.
        var random = new Random(20261226);
        const int spins = 1_000_000;
        const long bet = 20;
        long won = 0;
        for (int i = 0; i < spins; i++) won += Machine.Spin(bet, random.Next).LineWin;
        // 20,000,000 is wagered in total, so a tolerance of 0.005 allows 100,000 of winnings
        // either way.
        double measured = won / (double)(spins * bet);
        Assert.InRange(measured, Machine.StatedReturn - 0.005, Machine.StatedReturn + 0.005);
    }

    [Fact]
    public void A_spin_shows_the_reels_at_their_stops_and_pays_runs_from_the_left()
    {
        // Every reel stopped at 0 shows the first three symbols of each strip, top to bottom.
        var outcome = Machine.Spin(20, _ => 0);
        Assert.Equal(15, outcome.Grid.Length);
        // The grid is stored row by row, five wide: row 2 of column 3 is at index 13.
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 3; r++) Assert.Equal(Machine.Reels[c][r], outcome.Grid[r * 5 + c]);
        foreach (var w in outcome.Wins)
        {
            // Wins number their lines from 1, and line[c] is the row the line crosses in column c.
            var line = Machine.Lines[w.Line - 1];
            for (int c = 0; c < w.Count; c++) Assert.Equal(w.Symbol, outcome.Grid[line[c] * 5 + c]);
            Assert.Equal(Machine.Pays[w.Symbol][w.Count] * 20 / 20, w.Win);
        }
        Assert.Equal(outcome.Wins.Sum(w => w.Win), outcome.LineWin);
    }

    [Theory]
    [InlineData("\"columns\": 5", "\"columns\": 4", "reels for 4 columns")]
    [InlineData("[20, 100,", "[21, 100,", "multiple of the number of paylines")]
    [InlineData("\"CHERRY\": { \"2\"", "\"GRAPE\": { \"2\"", "not listed")]
    [InlineData("[0,2,0,2,0]", "[0,3,0,2,0]", "payline does not fit")]
    public void A_bad_machine_definition_is_refused_with_what_is_wrong(string from, string to, string message)
    {
        using var stream = typeof(SlotMachine).Assembly.GetManifestResourceStream("machines/LuckySevens.json")!;
        var text = new StreamReader(stream).ReadToEnd();
        // An edit whose text is absent would leave the definition valid, so this fails first and
        // points at the test data.
        Assert.Contains(from, text);
        var bad = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to)));
        var e = Assert.Throws<InvalidDataException>(() => SlotMachine.Parse(bad, "bad.json"));
        Assert.Contains(message, e.Message);
    }
}
