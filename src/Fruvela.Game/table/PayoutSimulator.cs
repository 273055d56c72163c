using System.Globalization;
using Fruvela.Engine.Hosting;

namespace Fruvela.Game;

/// <summary>How often games reached one bonus feature, and what its own lamps paid in them.</summary>
public sealed record FeatureFigures(int Lamp, long Games, long Paid)
{
    public double MeanPayment => Games == 0 ? 0 : (double)Paid / Games;
}

/// <summary>Figures of many simulated games on one goal table; <see cref="Paid"/> includes the features.</summary>
public sealed record PayoutFigures(
    string Table,
    long Games,
    long Staked,
    long Paid,
    long GoalPaid,
    long Hits,
    long LargestWin,
    double SumOfSquares,
    double GoalSumOfSquares,
    double ExactReturn,
    IReadOnlyList<FeatureFigures> Features)
{
    /// <summary>The return with every feature's payments.</summary>
    public double ReturnToPlayer => Ratio(Paid);

    /// <summary>The return of the goal lamps' own payments alone.</summary>
    public double GoalReturn => Ratio(GoalPaid);

    public double HitFrequency => Games == 0 ? 0 : (double)Hits / Games;

    /// <summary>Half-width of the 95 % confidence interval of the simulated return.</summary>
    public double ConfidenceHalfWidth => HalfWidth(Paid, SumOfSquares);

    public double GoalConfidenceHalfWidth => HalfWidth(GoalPaid, GoalSumOfSquares);

    /// <summary>Every win doubled up once on SMALL, and once more (a separate draw) on BIG.</summary>
    public DoubleUpFigures? DoubleUp { get; init; }

    /// <summary>The share of the stakes that one feature's lamps returned.</summary>
    public double FeatureReturn(FeatureFigures f) => Ratio(f.Paid);

    private double Ratio(long paid) => Staked == 0 ? 0 : (double)paid / Staked;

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

/// <summary>
/// Plays games through the real goal choice, winning-lamp selection and payment, without the chase or the
/// features' light shows. Games run in fixed chunks, each from its own seed, so the figures of a seed are
/// the same however the chunks are shared out among processes.
/// </summary>
public sealed class PayoutSimulator : IDisposable
{
    public const int ChunkGames = 250_000;

    private readonly HeadlessHost _host = new(FruvelaGame.Build, new HeadlessOptions { MemoryPreferences = true });

    /// <summary>One chunk of games; the result depends only on the arguments, not on earlier chunks.</summary>
    public ChunkFigures RunChunk(string selector, int[] stakes, long games, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(stakes.Length, 8);
        _host.World.MakeCurrent();
        _host.World.Random.Reseed(seed);
        var table = Scene1.Instance!;
        var sound = LibSound.Instance!;
        StorageManager.player.iRunIndex = selector;
        Scene1.PlayedCount = 0;
        var f = new ChunkFigures { Games = games, Staked = games * stakes.Sum() };
        for (long g = 0; g < games; g++)
        {
            stakes.CopyTo(Scene1.lstBets, 0);

            // Plenty of credit, so the low-credit boost stays out of the figures.
            Scene1.yourScore = 1_000_000;
            Scene1.yourWin = 0;
            table.initRunGoal();
            var goal = table.iRunGoal;
            var feature = Array.IndexOf(ChunkFigures.FeatureLamps, goal);
            if (feature >= 0)
            {
                table.iCell = goal;
                table.arriveOnGoal(sound);
            }

            table.checkWin();
            long goalWin = Scene1.yourWin;
            if (feature >= 0)
            {
                table.settleFeature();
                f.FeatureGames[feature]++;
                f.FeaturePaid[feature] += Scene1.yourWin - goalWin;
            }

            long win = Scene1.yourWin;
            f.Paid += win;
            f.GoalPaid += goalWin;
            f.SumOfSquares += (double)win * win;
            f.GoalSumOfSquares += (double)goalWin * goalWin;
            f.Hits += win > 0 ? 1 : 0;
            f.LargestWin = Math.Max(f.LargestWin, win);
            if (win > 0)
            {
                long small = doubleUpOnce(table, GameBetType.SMALL, (int)win);
                long big = doubleUpOnce(table, GameBetType.BIG, (int)win);
                f.PaidSmall += small;
                f.SquaresSmall += (double)small * small;
                f.PaidBig += big;
                f.SquaresBig += (double)big * big;
            }
        }

        table.gameState = GameState.NORMAL;
        return f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One double-up of a win through the table's own draw and settlement (the record is not saved).</summary>
    private static int doubleUpOnce(Scene1 table, GameBetType side, int win)
    {
        Scene1.yourWin = win;
        Scene1.yourBetType = side;
        Scene1.yourBetNumber = table.getBetNumber(27);
        table.settleBetSB();
        return Scene1.yourWin;
    }

    /// <summary>The chunks of one table's games: their sizes and seeds, fixed by the seed and the count alone.</summary>
    public static IEnumerable<(int Chunk, long Games, int Seed)> Chunks(int seed, int table, long games)
    {
        var count = (games + ChunkGames - 1) / ChunkGames;
        for (var c = 0; c < count; c++)
        {
            yield return (c, Math.Min(ChunkGames, games - (c * (long)ChunkGames)), ChunkSeed(seed, table, c));
        }
    }

    // A fixed mix (not the runtime's per-process hashing), so every process derives the same seeds.
    private static int ChunkSeed(int seed, int table, int chunk)
    {
        var x = ((ulong)(uint)seed << 32) ^ ((ulong)(uint)table << 24) ^ (uint)chunk;
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }
}

/// <summary>Sums of one chunk of games, in a form a worker process hands back as one line of text.</summary>
public sealed class ChunkFigures
{
    public long Games { get; set; }

    public long Staked { get; set; }

    public long Paid { get; set; }

    public long GoalPaid { get; set; }

    public long Hits { get; set; }

    public long LargestWin { get; set; }

    public double SumOfSquares { get; set; }

    public double GoalSumOfSquares { get; set; }

    /// <summary>What the wins became after one double-up on SMALL, and after one on BIG.</summary>
    public long PaidSmall { get; set; }

    public double SquaresSmall { get; set; }

    public long PaidBig { get; set; }

    public double SquaresBig { get; set; }

    /// <summary>Games that reached the features of lamps 2, 3, 4, 9 and 21, and what their lamps paid.</summary>
    public long[] FeatureGames { get; } = new long[FeatureLamps.Length];

    public long[] FeaturePaid { get; } = new long[FeatureLamps.Length];

    public static int[] FeatureLamps { get; } = [2, 3, 4, 9, 21];

    public void Add(ChunkFigures other)
    {
        Games += other.Games;
        Staked += other.Staked;
        Paid += other.Paid;
        GoalPaid += other.GoalPaid;
        Hits += other.Hits;
        LargestWin = Math.Max(LargestWin, other.LargestWin);
        SumOfSquares += other.SumOfSquares;
        GoalSumOfSquares += other.GoalSumOfSquares;
        PaidSmall += other.PaidSmall;
        SquaresSmall += other.SquaresSmall;
        PaidBig += other.PaidBig;
        SquaresBig += other.SquaresBig;
        for (var i = 0; i < FeatureGames.Length; i++)
        {
            FeatureGames[i] += other.FeatureGames[i];
            FeaturePaid[i] += other.FeaturePaid[i];
        }
    }

    public PayoutFigures ToFigures(string table, double exactReturn) => new(
        table, Games, Staked, Paid, GoalPaid, Hits, LargestWin, SumOfSquares, GoalSumOfSquares, exactReturn,
        [.. FeatureLamps.Select((lamp, i) => new FeatureFigures(lamp, FeatureGames[i], FeaturePaid[i]))])
    {
        DoubleUp = new DoubleUpFigures(PaidSmall, SquaresSmall, PaidBig, SquaresBig),
    };

    public string ToLine()
    {
        long[] whole = [Games, Staked, Paid, GoalPaid, Hits, LargestWin, PaidSmall, PaidBig, .. FeatureGames, .. FeaturePaid];
        double[] sums = [SumOfSquares, GoalSumOfSquares, SquaresSmall, SquaresBig];
        return string.Join(' ', whole.Select(v => v.ToString(CultureInfo.InvariantCulture)).Concat(sums.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    }

    public static ChunkFigures Parse(string line)
    {
        var parts = line.Split(' ');
        var features = FeatureLamps.Length;
        if (parts.Length != 8 + (2 * features) + 4)
        {
            throw new FormatException("not a line of chunk sums: " + line);
        }

        long L(int i) => long.Parse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        double D(int i) => double.Parse(parts[8 + (2 * features) + i], NumberStyles.Float, CultureInfo.InvariantCulture);
        var f = new ChunkFigures
        {
            Games = L(0),
            Staked = L(1),
            Paid = L(2),
            GoalPaid = L(3),
            Hits = L(4),
            LargestWin = L(5),
            PaidSmall = L(6),
            PaidBig = L(7),
            SumOfSquares = D(0),
            GoalSumOfSquares = D(1),
            SquaresSmall = D(2),
            SquaresBig = D(3),
        };
        for (var i = 0; i < features; i++)
        {
            f.FeatureGames[i] = L(8 + i);
            f.FeaturePaid[i] = L(8 + features + i);
        }

        return f;
    }
}
