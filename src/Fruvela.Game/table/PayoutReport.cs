using System.Diagnostics;
using System.Globalization;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;

namespace Fruvela.Game;

/// <summary>Figures of many simulated games on one goal table.</summary>
public sealed record PayoutFigures(string Table, long Games, long Staked, long Paid, long Hits, long LargestWin, double SumOfSquares, double ExactReturn)
{
    public double ReturnToPlayer => Staked == 0 ? 0 : (double)Paid / Staked;

    public double HitFrequency => Games == 0 ? 0 : (double)Hits / Games;

    /// <summary>Half-width of the 95 % confidence interval of the simulated return.</summary>
    public double ConfidenceHalfWidth
    {
        get
        {
            if (Games < 2 || Staked == 0)
            {
                return 0;
            }

            var stake = (double)Staked / Games;
            var mean = (double)Paid / Games;
            var variance = (SumOfSquares - (Games * mean * mean)) / (Games - 1);
            return 1.96 * Math.Sqrt(Math.Max(variance, 0) / Games) / stake;
        }
    }
}

/// <summary>
/// Plays games through the real goal choice and payment (no chase) and sets the figures beside the exact
/// return of the goal lamps' own payments.
/// </summary>
public static class PayoutReport
{
    public static readonly (string Name, string Selector)[] Tables = [("default", ""), ("table 1", "1"), ("table 2", "2"), ("table 3", "3")];

    /// <summary>Simulates <paramref name="games"/> games with these stakes on the goal table the selector picks.</summary>
    public static PayoutFigures Simulate(string selector, int[] stakes, long games, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(stakes.Length, 8);
        using var host = new HeadlessHost(FruvelaGame.Build, new HeadlessOptions { Seed = seed, MemoryPreferences = true });
        var table = Scene1.Instance!;
        StorageManager.player.iRunIndex = selector;
        var stake = stakes.Sum();
        long paid = 0, hits = 0, largest = 0;
        double squares = 0;
        for (long g = 0; g < games; g++)
        {
            stakes.CopyTo(Scene1.lstBets, 0);

            // Plenty of credit, so the low-credit boost stays out of the figures.
            Scene1.yourScore = 1_000_000;
            Scene1.yourWin = 0;
            if (Scene1.PlayedCount > 1_000_000_000)
            {
                Scene1.PlayedCount = 1;
            }

            table.initRunGoal();
            table.checkWin();
            long win = Scene1.yourWin;
            paid += win;
            squares += (double)win * win;
            if (win > 0)
            {
                hits++;
            }

            largest = Math.Max(largest, win);
            host.Scene.TakeStartedSounds();
        }

        var name = Tables.First(t => t.Selector == selector).Name;
        return new PayoutFigures(name, games, games * stake, paid, hits, largest, squares, ExactReturn(GoalTables.ForSelector(selector), stakes));
    }

    /// <summary>Each lamp's share of its table times the expected multiplier of its kind times its symbol's stake.</summary>
    public static double ExactReturn(int[] goalTable, int[] stakes)
    {
        var total = stakes.Sum();
        if (total == 0)
        {
            return 0;
        }

        if (ForcedGoal(stakes) is int forced)
        {
            return ExpectedPayment(forced, stakes) / total;
        }

        var sum = 0.0;
        foreach (var lamp in goalTable)
        {
            sum += ExpectedPayment(lamp, stakes);
        }

        return sum / goalTable.Length / total;
    }

    /// <summary>The lamp that these stakes force the light onto, if any.</summary>
    public static int? ForcedGoal(int[] stakes) => (stakes[0], stakes[1]) switch
    {
        (5, 9) => 9,
        (6, 9) => 21,
        ( >= 1 and <= 23, 9) => stakes[0],
        _ => null,
    };

    /// <summary>Runs the report for the command line; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        long games = 1_000_000;
        var stakes = new[] { 1, 1, 1, 1, 1, 1, 1, 1 };
        var seed = 1;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--simulate":
                    games = Number(Value(), "--simulate", "N, the number of games per goal table: a whole number of 1 or more, e.g. --simulate 100000");
                    if (games < 1)
                    {
                        throw new ArgumentException("--simulate needs N of 1 or more games per goal table, e.g. --simulate 100000");
                    }

                    break;
                case "--stakes":
                    const string StakesForm = "--stakes needs 8 numbers, not all zero, e.g. 1,1,1,1,1,1,1,1";
                    stakes = Value().Split(',').Select(s => (int)Math.Min(Number(s.Trim(), "--stakes", StakesForm), int.MaxValue)).ToArray();
                    if (stakes.Length != 8 || stakes.Sum() == 0)
                    {
                        throw new ArgumentException(StakesForm);
                    }

                    break;
                case "--seed":
                    var text = Value();
                    seed = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                        ? s
                        : throw new ArgumentException($"--seed needs a whole number, not '{text}'");
                    break;
                default:
                    break;
            }
        }

        output.WriteLine($"Payout report: {games:N0} games per goal table, stakes {string.Join(',', stakes)} (total {stakes.Sum()}), seed {seed}");
        output.WriteLine("Bonus features are counted by their goal lamp's own payment only.");
        if (ForcedGoal(stakes) is int forced)
        {
            output.WriteLine($"These stakes force every goal onto lamp {forced}.");
        }

        output.WriteLine($"{"table",-8} {"games",12} {"staked",14} {"paid",14} {"RTP",8} {"95% CI",17} {"exact",8} {"hit freq",9} {"largest",8} {"games/s",11}");
        foreach (var (name, selector) in Tables)
        {
            var clock = Stopwatch.StartNew();
            var f = Simulate(selector, stakes, games, seed);
            var rate = games / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
            var ci = f.ConfidenceHalfWidth;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-8} {f.Games,12:N0} {f.Staked,14:N0} {f.Paid,14:N0} {f.ReturnToPlayer,8:P2} {$"{f.ReturnToPlayer - ci:P2}..{f.ReturnToPlayer + ci:P2}",17} {f.ExactReturn,8:P2} {f.HitFrequency,9:P2} {f.LargestWin,8:N0} {rate,11:N0}"));
        }

        return 0;
    }

    /// <summary>A count given on the command line; a bad one names its option and the form it takes.</summary>
    private static long Number(string text, string option, string form) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{option}: '{text}' is not a number; {form}");

    private static double ExpectedPayment(int lamp, int[] stakes) => LampTable.Kind[lamp] switch
    {
        LampKind.Feature4 => stakes.Sum(),
        LampKind.Feature2 or LampKind.Feature3 => LampTable.ExpectedMultiplier(lamp) * stakes[0],
        LampKind.Feature9 or LampKind.Feature21 => 0,
        _ => LampTable.ExpectedMultiplier(lamp) * stakes[LampTable.Symbol[lamp]],
    };
}
