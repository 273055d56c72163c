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
    public double ConfidenceHalfWidth => HalfWidth(Paid, SumOfSquares);

    /// <summary>Every win doubled up once on SMALL, and once more (a separate draw) on BIG.</summary>
    public DoubleUpFigures? DoubleUp { get; init; }

    /// <summary>Half-width of the 95 % confidence interval of a return paid per game with these sums.</summary>
    public double HalfWidth(double paid, double squares)
    {
        if (Games < 2 || Staked == 0)
        {
            return 0;
        }

        var stake = (double)Staked / Games;
        var mean = paid / Games;
        var variance = (squares - (Games * mean * mean)) / (Games - 1);
        return 1.96 * Math.Sqrt(Math.Max(variance, 0) / Games) / stake;
    }
}

/// <summary>What the wins of the simulated games became after one double-up each, on either side.</summary>
public sealed record DoubleUpFigures(long PaidSmall, double SquaresSmall, long PaidBig, double SquaresBig)
{
    /// <summary>The share of draws that are small, from the draw's own rule.</summary>
    public static double SmallShare
    {
        get
        {
            var bound = Scene1.DrawBound(27);
            return (double)Scene1.SmallDraws.Count(a => a >= 1 && a < bound) / (bound - 1);
        }
    }

    /// <summary>What one double-up returns of the win gambled: twice the chance of the side.</summary>
    public static double ExactReturn(GameBetType side) => 2 * (side == GameBetType.SMALL ? SmallShare : 1 - SmallShare);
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
        long paid = 0, hits = 0, largest = 0, paidSmall = 0, paidBig = 0;
        double squares = 0, squaresSmall = 0, squaresBig = 0;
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
            if (win > 0)
            {
                long small = DoubleUpOnce(table, GameBetType.SMALL, (int)win);
                long big = DoubleUpOnce(table, GameBetType.BIG, (int)win);
                (paidSmall, squaresSmall) = (paidSmall + small, squaresSmall + ((double)small * small));
                (paidBig, squaresBig) = (paidBig + big, squaresBig + ((double)big * big));
            }

            host.Scene.TakeStartedSounds();
        }

        var name = Tables.First(t => t.Selector == selector).Name;
        return new PayoutFigures(name, games, games * stake, paid, hits, largest, squares, ExactReturn(GoalTables.ForSelector(selector), stakes))
        {
            DoubleUp = new DoubleUpFigures(paidSmall, squaresSmall, paidBig, squaresBig),
        };
    }

    /// <summary>One double-up of a win through the table's own draw and settlement (the record is not saved).</summary>
    private static int DoubleUpOnce(Scene1 table, GameBetType side, int win)
    {
        Scene1.yourWin = win;
        Scene1.yourBetType = side;
        Scene1.yourBetNumber = table.getBetNumber(27);
        table.settleBetSB();
        return Scene1.yourWin;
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
                    games = long.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                    break;
                case "--stakes":
                    stakes = Value().Split(',').Select(s => int.Parse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
                    if (stakes.Length != 8 || stakes.Sum() == 0)
                    {
                        throw new ArgumentException("--stakes needs 8 numbers, not all zero, e.g. 1,1,1,1,1,1,1,1");
                    }

                    break;
                case "--seed":
                    seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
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

        var doubled = new List<PayoutFigures>();
        output.WriteLine($"{"table",-8} {"games",12} {"staked",14} {"paid",14} {"RTP",8} {"95% CI",17} {"exact",8} {"hit freq",9} {"largest",8} {"games/s",11}");
        foreach (var (name, selector) in Tables)
        {
            var clock = Stopwatch.StartNew();
            var f = Simulate(selector, stakes, games, seed);
            var rate = games / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
            var ci = f.ConfidenceHalfWidth;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-8} {f.Games,12:N0} {f.Staked,14:N0} {f.Paid,14:N0} {f.ReturnToPlayer,8:P2} {$"{f.ReturnToPlayer - ci:P2}..{f.ReturnToPlayer + ci:P2}",17} {f.ExactReturn,8:P2} {f.HitFrequency,9:P2} {f.LargestWin,8:N0} {rate,11:N0}"));
            doubled.Add(f);
        }

        WriteDoubleUp(doubled, output);
        return 0;
    }

    /// <summary>The double-up's own return, and the return to player when every win is doubled up once.</summary>
    private static void WriteDoubleUp(List<PayoutFigures> all, TextWriter output)
    {
        var exactSmall = DoubleUpFigures.ExactReturn(GameBetType.SMALL);
        var exactBig = DoubleUpFigures.ExactReturn(GameBetType.BIG);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Double-up of every win once: the draw is small {DoubleUpFigures.SmallShare:P2} of the time, so one double-up returns {exactSmall:P2} of the win on SMALL and {exactBig:P2} on BIG (exact)."));
        output.WriteLine($"{"table",-8} {"SMALL",8} {"exact",8} {"BIG",8} {"exact",8} {"RTP, SMALL",11} {"95% CI",17} {"exact",8} {"RTP, BIG",11} {"95% CI",17} {"exact",8}");
        foreach (var f in all)
        {
            var d = f.DoubleUp!;
            var (small, big) = ((double)d.PaidSmall / Math.Max(f.Paid, 1), (double)d.PaidBig / Math.Max(f.Paid, 1));
            var (rtpSmall, rtpBig) = ((double)d.PaidSmall / f.Staked, (double)d.PaidBig / f.Staked);
            var (ciSmall, ciBig) = (f.HalfWidth(d.PaidSmall, d.SquaresSmall), f.HalfWidth(d.PaidBig, d.SquaresBig));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Table,-8} {small,8:P2} {exactSmall,8:P2} {big,8:P2} {exactBig,8:P2} {rtpSmall,11:P2} {$"{rtpSmall - ciSmall:P2}..{rtpSmall + ciSmall:P2}",17} {f.ExactReturn * exactSmall,8:P2} {rtpBig,11:P2} {$"{rtpBig - ciBig:P2}..{rtpBig + ciBig:P2}",17} {f.ExactReturn * exactBig,8:P2}"));
        }
    }

    private static double ExpectedPayment(int lamp, int[] stakes) => LampTable.Kind[lamp] switch
    {
        LampKind.Feature4 => stakes.Sum(),
        LampKind.Feature2 or LampKind.Feature3 => LampTable.ExpectedMultiplier(lamp) * stakes[0],
        LampKind.Feature9 or LampKind.Feature21 => 0,
        _ => LampTable.ExpectedMultiplier(lamp) * stakes[LampTable.Symbol[lamp]],
    };
}
