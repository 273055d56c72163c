namespace Fruvela.Game;

public enum LampKind
{
    Small,
    Big1,
    Big1Low,
    Big2,
    Feature2,
    Feature3,
    Feature4,
    Feature9,
    Feature21,
}

/// <summary>Each ring lamp's bet symbol and kind.</summary>
public static class LampTable
{
    /// <summary>Bet symbol of each lamp; -1 for lamp 4 (all symbols) and lamps 9 and 21 (none).</summary>
    public static readonly int[] Symbol = [4, 6, 0, 0, -1, 7, 5, 3, 3, -1, 7, 6, 6, 4, 1, 1, 7, 5, 5, 2, 2, -1, 7, 4];

    public static readonly LampKind[] Kind =
    [
        LampKind.Big1, LampKind.Big1, LampKind.Feature2, LampKind.Feature3, LampKind.Feature4, LampKind.Small,
        LampKind.Big1, LampKind.Big2, LampKind.Small, LampKind.Feature9, LampKind.Big1Low, LampKind.Small,
        LampKind.Big1, LampKind.Big1, LampKind.Small, LampKind.Big2, LampKind.Big1Low, LampKind.Small,
        LampKind.Big1, LampKind.Big2, LampKind.Small, LampKind.Feature21, LampKind.Big1Low, LampKind.Small,
    ];
}

/// <summary>One multiplier a lamp can pay, with the draw values that give it and its chance.</summary>
public sealed record MultiplierChance(int Multiplier, int[] OnDraws, double Odds);

/// <summary>
/// What a lamp pays: the stake it pays on, the bet display it lights, the multipliers it can draw with
/// their odds, and the win tune it earns. The table pays by it, and the celebration, the help, the exact
/// return and the payout report read it, so a change here changes all of them.
/// </summary>
public sealed class LampPayout
{
    private static readonly LampPayout[] all = [.. Enumerable.Range(0, 24).Select(l => new LampPayout(l))];

    private readonly MultiplierChance[] _chances;

    private LampPayout(int lamp)
    {
        Lamp = lamp;
        Kind = LampTable.Kind[lamp];
        (DrawFrom, DrawTo, _chances) = Kind switch
        {
            // A big-1 lamp draws 1..5 even when it is a low one, so the draws keep their order.
            LampKind.Big1 => (1, 6, Drawn(1, 6, (10, [1, 3, 4, 5]), (15, [2]))),
            LampKind.Big1Low => (1, 6, Drawn(1, 6, (5, [1, 2, 3, 4, 5]))),
            LampKind.Big2 => (1, 11, Drawn(1, 11, (20, [1, 2, 5, 6, 7, 8, 9, 10]), (30, [3]), (40, [4]))),
            LampKind.Small => (0, 0, Fixed(2)),
            LampKind.Feature2 => (0, 0, Fixed(50)),
            LampKind.Feature3 => (0, 0, Fixed(100)),
            LampKind.Feature4 => (0, 0, Fixed(1)),
            _ => (0, 0, []),
        };
    }

    public int Lamp { get; }

    public LampKind Kind { get; }

    /// <summary>The multipliers this lamp can pay, each with its chance; empty for a lamp with no prize.</summary>
    public IReadOnlyList<MultiplierChance> Chances => _chances;

    /// <summary>Whether paying this lamp draws a number (<see cref="DrawFrom"/> &lt;= a &lt; <see cref="DrawTo"/>).</summary>
    public bool Draws => DrawTo > DrawFrom;

    public int DrawFrom { get; }

    public int DrawTo { get; }

    /// <summary>The feature lamps pay a fixed amount whatever multiplier code reaches them.</summary>
    public bool IsFeature => Kind is LampKind.Feature2 or LampKind.Feature3 or LampKind.Feature4 or LampKind.Feature9 or LampKind.Feature21;

    /// <summary>The bet display lit when the lamp pays: its symbol's, the BAR display for lamps 2 and 3, display 7 for lamp 4; -1 for none.</summary>
    public int Display => Kind switch
    {
        LampKind.Feature2 or LampKind.Feature3 => 0,
        LampKind.Feature4 => 7,
        _ => LampTable.Symbol[Lamp],
    };

    /// <summary>Which win tune a paying lamp earns: 1 for a x2, up to 5 for a BAR win.</summary>
    public int Tier => Kind switch
    {
        LampKind.Small or LampKind.Feature4 => 1,
        LampKind.Big1Low => 2,
        LampKind.Big1 => 3,
        LampKind.Big2 => 4,
        LampKind.Feature2 or LampKind.Feature3 => 5,
        _ => 0,
    };

    /// <summary>The multipliers times their odds, summed in the order listed.</summary>
    public double ExpectedMultiplier
    {
        get
        {
            var sum = 0.0;
            foreach (var c in _chances)
            {
                sum += c.Odds * c.Multiplier;
            }

            return sum;
        }
    }

    /// <summary>What the lamp pays, as the help's paytable writes it.</summary>
    public string Description => Kind switch
    {
        LampKind.Feature4 => "all stakes + bonus",
        LampKind.Feature9 or LampKind.Feature21 => "bonus",
        _ => Alternatives(Chances.Select(c => "x" + c.Multiplier).ToList(), ", ", " or ") + (IsFeature ? " + bonus" : ""),
    };

    /// <summary>How the drawn multiplier comes out, as the help explains it ("x10 or x15 is x10 4 times in 5, x15 1 in 5"); null for a fixed one.</summary>
    public string? OddsDescription
    {
        get
        {
            if (!Draws || Chances.Count < 2)
            {
                return null;
            }

            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var size = DrawTo - DrawFrom;
            var first = Chances[0];
            var rest = Chances.Skip(1).ToList();
            var tail = rest.All(c => c.OnDraws.Length == rest[0].OnDraws.Length) && rest.Count > 1
                ? string.Create(inv, $"{Alternatives(rest.Select(c => "x" + c.Multiplier).ToList(), ", ", " and ")} {rest[0].OnDraws.Length} in {size} each")
                : string.Join(", ", rest.Select(c => string.Create(inv, $"x{c.Multiplier} {c.OnDraws.Length} in {size}")));
            return string.Create(inv, $"{Description} is x{first.Multiplier} {first.OnDraws.Length} times in {size}, {tail}");
        }
    }

    public static LampPayout Of(int lamp) => all[lamp];

    /// <summary>The stake the lamp pays on: its symbol's, the BAR stake for lamps 2 and 3, all stakes for lamp 4, none for 9 and 21.</summary>
    public int StakeOf(IReadOnlyList<int> stakes) => Kind switch
    {
        LampKind.Feature9 or LampKind.Feature21 => 0,
        LampKind.Feature2 or LampKind.Feature3 => stakes[0],
        LampKind.Feature4 => Total(stakes),
        _ => stakes[LampTable.Symbol[Lamp]],
    };

    /// <summary>The multiplier a draw gives (the draw is taken by the caller, so it stays in the game's order).</summary>
    public int MultiplierFor(int draw)
    {
        foreach (var c in _chances)
        {
            if (Array.IndexOf(c.OnDraws, draw) >= 0)
            {
                return c.Multiplier;
            }
        }

        return 0;
    }

    /// <summary>The credits paid for a multiplier code's multiplier <paramref name="m"/>; a feature lamp pays its own fixed amount.</summary>
    public long Pays(int m, IReadOnlyList<int> stakes) => Kind switch
    {
        LampKind.Feature9 or LampKind.Feature21 => 0,
        LampKind.Feature4 => Total(stakes),
        LampKind.Feature2 or LampKind.Feature3 => (long)Chances[0].Multiplier * stakes[0],
        _ => (long)m * StakeOf(stakes),
    };

    /// <summary>The credits this lamp is expected to pay with these stakes.</summary>
    public double ExpectedPayment(IReadOnlyList<int> stakes) => Kind is LampKind.Feature4 ? Total(stakes) : ExpectedMultiplier * StakeOf(stakes);

    // A plain loop: the table pays a lamp many millions of times in a payout report.
    private static int Total(IReadOnlyList<int> stakes)
    {
        var sum = 0;
        for (var i = 0; i < stakes.Count; i++)
        {
            sum += stakes[i];
        }

        return sum;
    }

    private static string Alternatives(List<string> items, string comma, string last) =>
        items.Count == 1 ? items[0] : string.Join(comma, items.Take(items.Count - 1)) + last + items[^1];

    private static MultiplierChance[] Fixed(int m) => [new(m, [], 1.0)];

    private static MultiplierChance[] Drawn(int from, int to, params (int M, int[] On)[] outcomes) =>
        [.. outcomes.Select(o => new MultiplierChance(o.M, o.On, (double)o.On.Length / (to - from)))];
}
