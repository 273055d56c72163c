using System.Globalization;
using System.Text;

namespace Fruvela.Game;

/// <summary>The help panel's pages, made from the game's own tables so they always tell what the table does.</summary>
public static class HelpContent
{
    public static readonly string[] SymbolNames = ["BAR", "77", "STAR", "MELON", "BELL", "GRAPES", "ORANGE", "CHERRY"];

    public static readonly string[] PageTitles = ["PAYTABLE", "BONUS AND GAMBLE", "KEYS"];

    public static string[] Pages(string selector) => [Paytable(selector), Features(), Keys()];

    /// <summary>What each kind of lamp pays, as a multiplier of the stake on its symbol.</summary>
    public static string Multiplier(LampKind kind) => kind switch
    {
        LampKind.Small => "x2",
        LampKind.Big1Low => "x5",
        LampKind.Big1 => "x10 or x15",
        LampKind.Big2 => "x20, x30 or x40",
        LampKind.Feature2 => "x50 + bonus",
        LampKind.Feature3 => "x100 + bonus",
        LampKind.Feature4 => "all stakes + bonus",
        _ => "bonus",
    };

    /// <summary>The name of a lamp as the history and the help show it.</summary>
    public static string LampName(int lamp)
    {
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

    /// <summary>The return to player of a goal table at one credit on every symbol, and what it counts.</summary>
    public static string ReturnLine(string selector)
    {
        var name = PayoutReport.Tables.FirstOrDefault(t => t.Selector == selector).Name ?? "default";
        var ones = new[] { 1, 1, 1, 1, 1, 1, 1, 1 };
        var rtp = PayoutReport.ExactReturn(GoalTables.ForSelector(selector), ones);
        return string.Create(CultureInfo.InvariantCulture,
            $"Return to player: {rtp:P2} of the stakes, for the goal table in use ({name}) at one credit on every symbol. It is exact, computed from the goal table and the odds of the multipliers, and counts what each goal lamp pays; the further lamps a bonus lights are not in it.");
    }

    private static string Paytable(string selector)
    {
        var sb = new StringBuilder();
        sb.AppendLine("The light stops on one lamp. It pays the credits staked on its symbol times its multiplier into WIN.");
        sb.AppendLine();
        for (var symbol = 0; symbol < 8; symbol++)
        {
            var parts = Enumerable.Range(0, 24)
                .Where(l => LampTable.Symbol[l] == symbol)
                .GroupBy(l => LampTable.Kind[l])
                .Select(g => g.Count() == 1 ? Multiplier(g.Key) : string.Create(CultureInfo.InvariantCulture, $"{Multiplier(g.Key)} ({g.Count()} lamps)"));
            sb.Append(SymbolNames[symbol]).Append(": ").AppendLine(string.Join(" · ", parts));
        }

        sb.AppendLine("BONUS: all your stakes once, then a bonus · ONCE MORE (2 lamps): a bonus only");
        sb.AppendLine();
        sb.AppendLine("Random multipliers: x10 4 in 5, x15 1 in 5 · x20 8 in 10, x30 1 in 10, x40 1 in 10.");
        sb.AppendLine();
        sb.Append(ReturnLine(selector));
        return sb.ToString();
    }

    private static string Features() =>
        """
        BAR x50 and BONUS: the ring fills and flashes, then the winning lamps light one by one, each paid as it lights.
        BAR BAR x100: three sweeps round the ring; each catches a winning lamp in colour and pays it.
        ONCE MORE: no prize of its own. It ends with nothing, with a jumping light that lands on one winning lamp, or with 3 to 5 lamps shot out one after another, each paid.
        Every lamp pays once per game.

        SMALL / BIG: gamble the whole WIN. A number flickers for about 5 s: 1 to 5 is small, 6 to 10 big. A right guess doubles WIN, a wrong one empties it. CREDIT is never touched.

        Transfer < moves WIN into CREDIT, > gives back what was moved since the last START. Hold to move faster.
        """;

    private static string Keys() =>
        """
        1 .. 8   stake 1 credit on a symbol (hold to repeat)
        Enter, Space   START (replays the last stakes)
        S, B   SMALL, BIG
        Left, Right   transfer WIN to CREDIT and back
        R rank · H share · T rate · O more apps · F free credit
        F1 help · F2 settings · F3 history
        F11 fullscreen · M mute
        Escape   close a panel
        In a panel: Left and Right turn the pages, Up and Down choose a setting, Enter or Space changes it.
        """;
}
