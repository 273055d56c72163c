using System.Globalization;
using System.Text;

namespace Fruvela.Game;

/// <summary>The help panel's pages, made from the game's own tables so they always tell what the table does.</summary>
public static class HelpContent
{
    /// <summary>
    /// Indexed by the symbol numbers in LampTable.Symbol and by stake position in
    /// HistoryPanel.Stakes, so the order must match both.
    /// </summary>
    public static readonly string[] SymbolNames = ["BAR", "77", "STAR", "MELON", "BELL", "GRAPES", "ORANGE", "CHERRY"];

    public static readonly string[] PageTitles = ["PAYTABLE", "BONUS LAMPS", "GAMBLE", "KEYS"];

    /// <summary>The pages' texts; the first one's pictures and foot stand beside it (<see cref="SymbolRows"/>, <see cref="PaytableFoot"/>).</summary>
    public static string[] Pages() => [PaytableIntro, Features(), Gamble(), Keys()];

    /// <summary>What each kind of lamp pays, as a multiplier of the stake on its symbol.</summary>
    public static string Multiplier(LampKind kind) => LampPayout.Of(Array.IndexOf(LampTable.Kind, kind)).Description;

    /// <summary>The name of a lamp as the history and the help show it.</summary>
    public static string LampName(int lamp)
    {
        // Bonus kinds with a fixed name are picked out first; the rest join symbol and multiplier,
        // so a Small lamp of symbol 7 reads "CHERRY x2".
        var kind = LampTable.Kind[lamp];
        return kind switch
        {
            LampKind.Feature2 => "BAR x50",
            LampKind.Feature3 => "BAR BAR x100",
            LampKind.Feature4 => "BONUS",
            LampKind.Feature9 or LampKind.Feature21 => "ONCE MORE",
            _ => SymbolNames[LampTable.Symbol[lamp]] + " " + Multiplier(kind),
        };
    }

    /// <summary>The return to player of a goal table at one credit on every symbol, and what is exact in it.</summary>
    public static string ReturnLine(string selector)
    {
        // A null Name, as for a selector with no entry, is shown as "default".
        var name = PayoutReport.Tables.FirstOrDefault(t => t.Selector == selector).Name ?? "default";
        // One credit for each of the eight symbols, the stake that the sentence below quotes.
        var ones = new[] { 1, 1, 1, 1, 1, 1, 1, 1 };
        var exact = PayoutReport.ExactReturn(GoalTables.ForSelector(selector), ones);
        var whole = ReturnFigures.Simulated(selector);
        // The shares are fractions: P1 turns 0.874 into "87.4 %" in the invariant culture, and the
        // Replace at the end takes out the space.
        var inv = CultureInfo.InvariantCulture;
        // Written "87.4%", so a figure and its sign never part at a line end.
        return string.Create(inv,
            $"Return to player of the goal table in use ({name}), at one credit on every symbol: {whole:P1} with the bonus lamps (simulated, {ReturnFigures.Games:N0} games, within {ReturnFigures.HalfWidth:P1} 19 times in 20). The goal lamps alone return {exact:P2} (exact, from the goal table and the odds of the multipliers). A double-up returns {DoubleUpFigures.ExactReturn(GameBetType.SMALL):P0} of the win on SMALL, {DoubleUpFigures.ExactReturn(GameBetType.BIG):P0} on BIG (exact).")
            .Replace(" %", "%", StringComparison.Ordinal);
    }

    /// <summary>The first page's own text: what a lamp pays, over the pictures of the paytable.</summary>
    public const string PaytableIntro = "The light stops on one lamp. It pays the credits staked on its symbol times its multiplier into WIN.";

    /// <summary>The five bonus lamps, in the paytable's order.</summary>
    public static readonly int[] BonusLamps = [2, 3, 4, 9, 21];

    /// <summary>Each symbol but BAR (which has only bonus lamps): its multipliers, with the count of lamps of each.</summary>
    public static IReadOnlyList<(int Symbol, string Pays)> SymbolRows() =>
    [
        .. Enumerable.Range(0, 8)
            .Select(symbol => (symbol, Enumerable.Range(0, 24)
                .Where(l => LampTable.Symbol[l] == symbol && !LampPayout.Of(l).IsFeature)
                .GroupBy(l => LampTable.Kind[l])
                .Select(g => g.Count() == 1 ? Multiplier(g.Key) : string.Create(CultureInfo.InvariantCulture, $"{Multiplier(g.Key)} ({g.Count()} lamps)"))
                .ToList()))
            .Where(r => r.Item2.Count > 0)
            .Select(r => (r.symbol, string.Join(" · ", r.Item2))),
    ];

    /// <summary>A bonus lamp's line: its name, what it pays itself, and the show it starts.</summary>
    public static string BonusRow(int lamp)
    {
        var rule = LampPayout.Of(lamp);
        var (name, show) = rule.Kind switch
        {
            LampKind.Feature2 => ("BAR", "2 to 6 lamps light and pay"),
            LampKind.Feature3 => ("BAR BAR", "three sweeps, each pays a lamp"),
            LampKind.Feature4 => ("BONUS", "3 lamps light and pay"),
            _ => ("ONCE MORE", "a jumping light pays 1 to 5 lamps, or nothing"),
        };
        return $"{name} {rule.Description}: {show}";
    }

    /// <summary>Under the pictures: how the multipliers are drawn, and the return to player.</summary>
    public static string PaytableFoot(string selector)
    {
        var odds = Enumerable.Range(0, 24).Select(l => LampPayout.Of(l)).DistinctBy(r => r.Kind).Select(r => r.OddsDescription).OfType<string>();
        return "The multiplier is drawn as the lamp pays: " + string.Join("; ", odds) + ".\n" + ReturnLine(selector);
    }

    /// <summary>
    /// The lamp numbers here are typed in, not looked up, so they must be kept in step with
    /// LampTable.
    /// </summary>
    private static string Features() =>
        """
        Five bonus lamps start a light show that ends by lighting and paying further lamps, chosen when the light stops. Each lamp pays its symbol's stake times its multiplier, once per game.

        BAR x50 (lamp 2): pays x50 on the BAR stake, then the ring fills and flashes and 2 to 6 winning lamps light one by one, each paid as it lights.

        BONUS (lamp 4): pays all your stakes once, then the same show with 3 winning lamps.

        BAR BAR x100 (lamp 3): pays x100 on the BAR stake, then three sweeps round the ring; each catches a winning lamp in colour and pays it.

        ONCE MORE (lamps 9 and 21): no prize of its own. 1 in 5 it ends with nothing, 3 in 5 a jumping light lands on one winning lamp, 1 in 5 three to five lamps are shot out one after another, each paid.
        """;

    private static string Gamble()
    {
        // Small draws in ten: a share of 0.6 gives 6, and big gets the remaining 4, so the two add
        // up to 10. Rounding comes before the cast because a product slightly under a whole number
        // would otherwise be cut to the one below.
        var small = (int)Math.Round(DoubleUpFigures.SmallShare * 10);
        return $$"""
        SMALL / BIG: gamble the whole WIN, with a win on the table. A number flickers for about 5 s: 1 to 5 is small ({{small}} draws in 10), 6 to 10 big ({{10 - small}} in 10). A right guess doubles WIN, a wrong one empties it. CREDIT is never touched.

        Transfer: < moves WIN into CREDIT, > moves what was moved in since the last START back into WIN. Hold either to move faster.
        """;
    }

    private static string Keys() =>
        """
        1 .. 8   stake 1 credit on a symbol (hold to repeat)
        Enter, Space   START (replays the last stakes)
        Backspace   clear the stakes before START
        S, B   SMALL, BIG
        Left, Right   transfer WIN to CREDIT and back
        R rank · H share · T rate · O more apps · F free credit
        F1 help · F2 settings · F3 history
        F11 fullscreen · M mute
        Escape   close a panel
        In a panel: Left and Right turn the pages, Up and Down choose a setting, Enter or Space changes it.
        """;
}
