using System.Diagnostics;
using System.Globalization;

namespace Fruvela.Game;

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
/// Plays games through the real goal choice, features and payment (no light shows) on every goal table, and
/// sets the figures beside the exact return of the goal lamps' own payments.
/// </summary>
public static class PayoutReport
{
    public static readonly (string Name, string Selector)[] Tables = [("default", ""), ("table 1", "1"), ("table 2", "2"), ("table 3", "3")];

    /// <summary>Simulates <paramref name="games"/> games with these stakes on the goal table the selector picks, in this process.</summary>
    public static PayoutFigures Simulate(string selector, int[] stakes, long games, int seed)
    {
        using var simulator = new PayoutSimulator();
        var table = Array.FindIndex(Tables, t => t.Selector == selector);
        var sum = new ChunkFigures();
        foreach (var (_, chunkGames, chunkSeed) in PayoutSimulator.Chunks(seed, table, games))
        {
            sum.Add(simulator.RunChunk(selector, stakes, chunkGames, chunkSeed));
        }

        return Figures(table, stakes, sum);
    }

    private static PayoutFigures Figures(int table, int[] stakes, ChunkFigures sum) =>
        sum.ToFigures(Tables[table].Name, ExactReturn(GoalTables.ForSelector(Tables[table].Selector), stakes));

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
    public static int Run(IReadOnlyList<string> args, TextWriter output, SelfCommand? self = null)
    {
        long games = 1_000_000;
        var stakes = new[] { 1, 1, 1, 1, 1, 1, 1, 1 };
        var seed = 1;
        var cores = Environment.ProcessorCount;
        (int Index, int Count)? worker = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--simulate":
                    games = Whole(Value(), "--simulate", 1, long.MaxValue, "a whole number of games per goal table, 1 or more (e.g. --simulate 100000)");
                    break;
                case "--stakes":
                    const string StakesForm = "8 whole numbers from 0 to 1000000, not all zero (e.g. --stakes 1,1,1,1,1,1,1,1)";
                    var list = Value();
                    stakes = list.Split(',').Select(t => (int)Whole(t.Trim(), "--stakes", 0, MaxStake, StakesForm)).ToArray();
                    if (stakes.Length != 8 || stakes.Sum() == 0)
                    {
                        throw new ArgumentException($"--stakes needs {StakesForm}, not '{list}'");
                    }

                    break;
                case "--seed":
                    seed = (int)Whole(Value(), "--seed", int.MinValue, int.MaxValue, "a whole number");
                    break;
                case "--cores":
                    cores = (int)Whole(Value(), "--cores", 1, 4096, "a number of processes, 1 or more");
                    break;
                case PayoutWorkers.WorkerOption:
                    worker = PayoutWorkers.ParseShare(Value());
                    break;
                default:
                    break;
            }
        }

        var jobs = Jobs(seed, games);
        if (worker is var (index, count))
        {
            PayoutWorkers.RunShare(jobs, stakes, index, count, output);
            return 0;
        }

        var clock = Stopwatch.StartNew();
        var processes = self is null ? 1 : Math.Clamp(cores, 1, Math.Max(jobs.Count, 1));
        Dictionary<(int, int), ChunkFigures> done;
        try
        {
            done = processes == 1
                ? PayoutWorkers.RunInProcess(jobs, stakes)
                : PayoutWorkers.RunInChildren(self!, ["--simulate", games.ToString(CultureInfo.InvariantCulture), "--stakes", string.Join(',', stakes), "--seed", seed.ToString(CultureInfo.InvariantCulture)], processes);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("Fruvela: " + e.Message);
            return 1;
        }

        var elapsed = clock.Elapsed.TotalSeconds;

        var figures = new List<PayoutFigures>();
        for (var t = 0; t < Tables.Length; t++)
        {
            // Summed in chunk order, so the result is the same however the chunks were shared out.
            var sum = new ChunkFigures();
            foreach (var job in jobs.Where(j => j.Table == t))
            {
                sum.Add(done[(job.Table, job.Chunk)]);
            }

            figures.Add(Figures(t, stakes, sum));
        }

        Print(output, figures, stakes, seed, games);
        WriteDoubleUp(figures, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{games * Tables.Length:N0} games in {elapsed:F2} s on {processes} process{(processes == 1 ? "" : "es")}: {games * Tables.Length / Math.Max(elapsed, 1e-9):N0} games/s"));
        return 0;
    }

    /// <summary>Every chunk of every goal table, in table and chunk order.</summary>
    internal static List<SimulationJob> Jobs(int seed, long games) =>
        [.. Tables.SelectMany((t, i) => PayoutSimulator.Chunks(seed, i, games).Select(c => new SimulationJob(i, c.Chunk, c.Games, c.Seed)))];

    private static void Print(TextWriter output, List<PayoutFigures> figures, int[] stakes, int seed, long games)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Payout report: {games:N0} games per goal table, stakes {string.Join(',', stakes)} (total {stakes.Sum()}), seed {seed}"));
        if (ForcedGoal(stakes) is int forced)
        {
            output.WriteLine(string.Create(inv, $"These stakes force every goal onto lamp {forced}."));
        }

        output.WriteLine("RTP counts the features' lamps; \"goal only\" counts the goal lamps' own payments, \"exact\" is that return worked out from the tables.");
        output.WriteLine($"{"table",-8} {"games",12} {"staked",14} {"paid",14} {"RTP",8} {"95% CI",17} {"goal only",10} {"exact",8} {"hit freq",9} {"largest",8}");
        foreach (var f in figures)
        {
            var ci = f.ConfidenceHalfWidth;
            output.WriteLine(string.Create(inv,
                $"{f.Table,-8} {f.Games,12:N0} {f.Staked,14:N0} {f.Paid,14:N0} {f.ReturnToPlayer,8:P2} {$"{f.ReturnToPlayer - ci:P2}..{f.ReturnToPlayer + ci:P2}",17} {f.GoalReturn,10:P2} {f.ExactReturn,8:P2} {f.HitFrequency,9:P2} {f.LargestWin,8:N0}"));
        }

        output.WriteLine("Features: share of games that reach each, the mean payment of its lamps in credits, and their part of the return.");
        output.WriteLine($"{"table",-8}" + string.Concat(ChunkFigures.FeatureLamps.Select(l => $" {"lamp " + l.ToString(inv),24}")));
        foreach (var f in figures)
        {
            output.WriteLine(string.Create(inv, $"{f.Table,-8}") + string.Concat(f.Features.Select(x =>
                string.Create(inv, $" {$"{(double)x.Games / Math.Max(f.Games, 1):P2} {x.MeanPayment:F2} {f.FeatureReturn(x):P2}",24}"))));
        }
    }

    /// <summary>The double-up's own return, and the return to player when every win is doubled up once.</summary>
    private static void WriteDoubleUp(List<PayoutFigures> all, TextWriter output)
    {
        var exactSmall = DoubleUpFigures.ExactReturn(GameBetType.SMALL);
        var exactBig = DoubleUpFigures.ExactReturn(GameBetType.BIG);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Double-up of every win once: the draw is small {DoubleUpFigures.SmallShare:P2} of the time, so one double-up returns {exactSmall:P2} of the win on SMALL and {exactBig:P2} on BIG (exact)."));
        output.WriteLine("\"expected\" is the simulated RTP above times that exact return.");
        output.WriteLine($"{"table",-8} {"SMALL",8} {"exact",8} {"BIG",8} {"exact",8} {"RTP, SMALL",11} {"95% CI",17} {"expected",8} {"RTP, BIG",11} {"95% CI",17} {"expected",8}");
        foreach (var f in all)
        {
            var d = f.DoubleUp!;
            var (small, big) = ((double)d.PaidSmall / Math.Max(f.Paid, 1), (double)d.PaidBig / Math.Max(f.Paid, 1));
            var (rtpSmall, rtpBig) = ((double)d.PaidSmall / f.Staked, (double)d.PaidBig / f.Staked);
            var (ciSmall, ciBig) = (f.HalfWidth(d.PaidSmall, d.SquaresSmall), f.HalfWidth(d.PaidBig, d.SquaresBig));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Table,-8} {small,8:P2} {exactSmall,8:P2} {big,8:P2} {exactBig,8:P2} {rtpSmall,11:P2} {$"{rtpSmall - ciSmall:P2}..{rtpSmall + ciSmall:P2}",17} {f.ReturnToPlayer * exactSmall,8:P2} {rtpBig,11:P2} {$"{rtpBig - ciBig:P2}..{rtpBig + ciBig:P2}",17} {f.ReturnToPlayer * exactBig,8:P2}"));
        }
    }

    /// <summary>The largest stake on one symbol the report takes (eight of them still add up within range).</summary>
    private const int MaxStake = 1_000_000;

    /// <summary>A whole number given on the command line; a bad one is refused naming its option and the form it takes.</summary>
    private static long Whole(string text, string option, long min, long max, string form) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{option} needs {form}, not '{text}'");

    private static double ExpectedPayment(int lamp, int[] stakes) => LampPayout.Of(lamp).ExpectedPayment(stakes);
}
