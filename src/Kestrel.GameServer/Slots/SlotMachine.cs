using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrel.GameServer.Slots;

/// <summary>
/// One slot machine: its reel strips, paylines and paytable. A spin stops every reel at a uniformly
/// drawn position; each payline pays for the run of equal symbols from its left end. The paytable's
/// return is computed exactly from the strips (the reels stop independently), so it can be stated.
/// </summary>
public sealed class SlotMachine
{
    SlotMachine(MachineDefinition d, string[][] reels)
    {
        Name = d.Name;
        Columns = d.Columns;
        Rows = d.Rows;
        Bets = d.Bets;
        Lines = d.Lines;
        Pays = d.Pays.ToDictionary(p => p.Key, p => p.Value.ToDictionary(k => int.Parse(k.Key), k => k.Value));
        Reels = reels;
        JackpotSeed = d.JackpotSeed;
        JackpotShare = d.JackpotShare;
        JackpotSymbol = d.JackpotSymbol;
        StatedReturn = ComputeReturn();
    }

    public string Name { get; }
    public int Columns { get; }
    public int Rows { get; }
    public IReadOnlyList<long> Bets { get; }
    public IReadOnlyList<int[]> Lines { get; }
    public IReadOnlyDictionary<string, Dictionary<int, long>> Pays { get; }
    public IReadOnlyList<string[]> Reels { get; }
    public long JackpotSeed { get; }
    public double JackpotShare { get; }
    public string JackpotSymbol { get; }

    /// <summary>The paytable's return to player: expected line wins over the bet, jackpot not counted.</summary>
    public double StatedReturn { get; }

    /// <summary>A bet is one of the machine's bets; each is spread evenly over the paylines.</summary>
    public bool IsValidBet(long bet) => Bets.Contains(bet);

    /// <summary>Stops the reels at positions drawn from <paramref name="draw"/> (0 to the strip length) and pays the lines.</summary>
    public SpinOutcome Spin(long bet, Func<int, int> draw)
    {
        var grid = new string[Rows * Columns];
        for (int c = 0; c < Columns; c++)
        {
            var strip = Reels[c];
            int stop = draw(strip.Length);
            for (int r = 0; r < Rows; r++) grid[r * Columns + c] = strip[(stop + r) % strip.Length];
        }
        long perLine = bet / Lines.Count;
        var wins = new List<(int line, string symbol, int count, long win)>();
        bool jackpot = false;
        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            var first = grid[line[0] * Columns];
            int count = 1;
            while (count < Columns && grid[line[count] * Columns + count] == first) count++;
            if (Pays.TryGetValue(first, out var pays) && pays.TryGetValue(count, out var multiplier))
                wins.Add((i + 1, first, count, multiplier * perLine));
            if (count == Columns && first == JackpotSymbol) jackpot = true;
        }
        return new SpinOutcome(grid, wins, wins.Sum(w => w.win), jackpot);
    }

    /// <summary>Draws from a cryptographic source: outcomes must not be predictable from earlier ones.</summary>
    public static int SecureDraw(int n) => RandomNumberGenerator.GetInt32(n);

    double ComputeReturn()
    {
        // A payline shows one row of each reel; every row of a strip sees each strip position equally
        // often, so a line's symbols are independent with each reel's symbol frequencies.
        double expected = 0;
        foreach (var (symbol, pays) in Pays)
        {
            var p = Reels.Select(strip => strip.Count(s => s == symbol) / (double)strip.Length).ToArray();
            foreach (var (count, multiplier) in pays)
            {
                double prob = 1;
                for (int c = 0; c < count; c++) prob *= p[c];
                if (count < Columns) prob *= 1 - p[count];
                expected += prob * multiplier;
            }
        }
        // Each line is bet 1/lines of the total and pays its multiplier times that.
        return expected;
    }

    /// <summary>Every machine built into the server.</summary>
    public static IReadOnlyDictionary<string, SlotMachine> LoadBuiltIn()
    {
        var machines = new Dictionary<string, SlotMachine>(StringComparer.Ordinal);
        var asm = typeof(SlotMachine).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("machines/", StringComparison.Ordinal)))
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            var m = Parse(stream, name);
            machines.Add(m.Name, m);
        }
        return machines;
    }

    /// <summary>Reads and checks a machine definition; a bad one throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SlotMachine Parse(Stream json, string source)
    {
        MachineDefinition? d;
        try
        {
            d = JsonSerializer.Deserialize<MachineDefinition>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}");
        }
        if (d is null) throw new InvalidDataException($"{source}: empty");
        void Check(bool ok, string what) { if (!ok) throw new InvalidDataException($"{source}: {what}"); }
        Check(!string.IsNullOrWhiteSpace(d.Name), "the machine has no name");
        Check(d.Columns is > 0 and <= 10 && d.Rows is > 0 and <= 10, "columns and rows must be 1 to 10");
        Check(d.Reels.Length == d.Columns, $"{d.Reels.Length} reels for {d.Columns} columns");
        var reels = d.Reels.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        Check(reels.All(r => r.Length >= d.Rows), "a reel strip is shorter than the window");
        Check(reels.SelectMany(r => r).All(d.Symbols.Contains), "a reel strip holds a symbol that is not listed");
        Check(d.Lines.Length > 0 && d.Lines.All(l => l.Length == d.Columns && l.All(r => r >= 0 && r < d.Rows)), "a payline does not fit the window");
        Check(d.Bets.Length > 0 && d.Bets.All(b => b > 0 && b % d.Lines.Length == 0), "every bet must be a positive multiple of the number of paylines");
        Check(d.Pays.Keys.All(d.Symbols.Contains), "the paytable names a symbol that is not listed");
        Check(d.Pays.Values.SelectMany(p => p).All(p => int.TryParse(p.Key, out var n) && n >= 1 && n <= d.Columns && p.Value >= 0), "a pay is for an impossible count or negative");
        Check(d.JackpotShare is >= 0 and < 1 && d.JackpotSeed >= 0, "the jackpot's seed or share is out of range");
        return new SlotMachine(d, reels);
    }

    sealed class MachineDefinition
    {
        public string Name { get; set; } = "";
        public int Columns { get; set; }
        public int Rows { get; set; }
        public long[] Bets { get; set; } = Array.Empty<long>();
        public long JackpotSeed { get; set; }
        public double JackpotShare { get; set; }
        public string JackpotSymbol { get; set; } = "";
        public string[] Symbols { get; set; } = Array.Empty<string>();
        public Dictionary<string, Dictionary<string, long>> Pays { get; set; } = new();
        public string[] Reels { get; set; } = Array.Empty<string>();
        public int[][] Lines { get; set; } = Array.Empty<int[]>();
    }
}

/// <summary>What one spin showed and paid (line wins only; the jackpot is paid by the server).</summary>
public sealed record SpinOutcome(string[] Grid, IReadOnlyList<(int Line, string Symbol, int Count, long Win)> Wins, long LineWin, bool JackpotHit);
