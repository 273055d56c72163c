/*
 * Checks the payout simulation against exact arithmetic and against itself. A seeded run must
 * bracket the exact return, forced stakes must pay a sum that can be worked out by hand, and
 * chunks shared among workers must add up to the figures of one whole run. The allocation test
 * drives PayoutSimulator directly, while the others go through PayoutReport and PayoutWorkers.
 * Fixed seeds make the random figures repeatable, so a failure points to changed code and not to
 * chance.
 */
namespace Fruvela.Game.Tests.Table;

public class PayoutReportTests
{
    public static TheoryData<string, int[]> Cases => new()
    {
        { "", [1, 1, 1, 1, 1, 1, 1, 1] },
        { "1", [1, 1, 1, 1, 1, 1, 1, 1] },
        { "2", [1, 1, 1, 1, 1, 1, 1, 1] },
        { "3", [1, 1, 1, 1, 1, 1, 1, 1] },
        { "", [3, 0, 2, 0, 5, 0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGoalLampsOwnReturnLandsInsideTheConfidenceIntervalOfTheExactOne(string selector, int[] stakes)
    {
        var f = PayoutReport.Simulate(selector, stakes, 300_000, seed: 20261222);
        // One game stakes the sum of the array: eight ones give 300,000 * 8 = 2,400,000, and the
        // uneven row, which sums to 11, gives 3,300,000.
        Assert.Equal(300_000L * stakes.Sum(), f.Staked);
        Assert.InRange(f.ExactReturn, f.GoalReturn - f.GoalConfidenceHalfWidth, f.GoalReturn + f.GoalConfidenceHalfWidth);
        Assert.InRange(f.HitFrequency, 0.3, 1.0);

        // The features pay on top of their goal lamps, each reached as often as its lamp is in the table.
        Assert.Equal(f.Paid - f.GoalPaid, f.Features.Sum(x => x.Paid));
        Assert.True(f.ReturnToPlayer > f.GoalReturn + 0.05);
        var table = GoalTables.ForSelector(selector);
        foreach (var feature in f.Features)
        {
            var p = table.Count(l => l == feature.Lamp) / 120.0;
            // Four standard errors of a share p over the games played. A lamp found 6 times among
            // 120 has p = 0.05, so over 300,000 games the tolerance is about 0.0016.
            var tolerance = 4 * Math.Sqrt(p * (1 - p) / f.Games);
            Assert.InRange((double)feature.Games / f.Games, p - tolerance, p + tolerance);
        }
    }

    public static TheoryData<string, int[]> EveryKindOfGame => new()
    {
        { "", [1, 1, 1, 1, 1, 1, 1, 1] },
        { "2", [3, 0, 2, 0, 5, 0, 0, 1] },
        { "", [2, 9, 1, 1, 1, 1, 1, 1] },
        { "", [3, 9, 0, 0, 1, 1, 0, 1] },
        { "", [4, 9, 1, 1, 1, 1, 1, 1] },
        { "", [5, 9, 1, 1, 1, 1, 1, 1] },
        { "", [6, 9, 0, 1, 1, 0, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(EveryKindOfGame))]
    public void GamesAfterTheFirstMakeNothingNew(string selector, int[] stakes)
    {
        using var simulator = new PayoutSimulator();
        // A warm-up run, so that what is made once on first use is not counted in the measurements
        // below.
        simulator.RunChunk(selector, stakes, 20_000, 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        simulator.RunChunk(selector, stakes, 1, 2);
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it. Whatever a single game costs here is the fixed price of a chunk.
        var oneGame = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        simulator.RunChunk(selector, stakes, 100_000, 3);
        var manyGames = GC.GetAllocatedBytesForCurrentThread() - before;

        // A chunk makes its own sums, and its games nothing more.
        Assert.Equal(oneGame, manyGames);
    }

    [Fact]
    public void ForcedStakesPutEveryGameOnOneLamp()
    {
        int[] stakes = [14, 9, 0, 0, 0, 0, 0, 0];
        Assert.Equal(14, PayoutReport.ForcedGoal(stakes));
        var f = PayoutReport.Simulate("", stakes, 1000, seed: 3);
        // Lamp 14 pays twice the 9 staked on symbol 1, so each game returns 18 of the 14 + 9 = 23
        // staked.
        Assert.Equal(1000L * 18, f.Paid);
        Assert.Equal(f.Paid, f.GoalPaid);
        Assert.Equal(18.0 / 23, f.ExactReturn, 6);
        // Lamps run from 0 to 23, so 24 on symbol 0 names no lamp and forces nothing.
        Assert.Null(PayoutReport.ForcedGoal([24, 9, 0, 0, 0, 0, 0, 0]));
    }

    [Fact]
    public void ForcedStakesOnAFeatureLampPlayItInEveryGame()
    {
        // Lamp 3 pays 100 times the stake on symbol 0; its three lamps pay on top.
        var f = PayoutReport.Simulate("", [3, 9, 1, 1, 1, 1, 1, 1], 20_000, seed: 5);
        Assert.Equal(20_000L * 300, f.GoalPaid);
        // Features that were never reached stay in the list with zero games, hence the filter.
        var lamp3 = Assert.Single(f.Features, x => x.Games > 0);
        Assert.Equal((3, 20_000L), (lamp3.Lamp, lamp3.Games));
        Assert.InRange(lamp3.MeanPayment, 6, 120);
    }

    [Fact]
    public void AnySplitOfTheChunksOverWorkersGivesTheSameFigures()
    {
        int[] stakes = [1, 2, 1, 1, 1, 1, 1, 1];
        var jobs = PayoutReport.Jobs(seed: 9, games: PayoutSimulator.ChunkGames + 1000);
        // One chunk and 1000 games more take two chunks, and four goal tables make 4 * 2 = 8 jobs.
        Assert.Equal(8, jobs.Count);
        var lines = new StringWriter();
        for (var i = 0; i < 3; i++)
        {
            PayoutWorkers.RunShare(jobs, stakes, i, 3, lines);
        }

        // Each line holds table, chunk and figures; splitting into at most three parts keeps the
        // spaces inside the figures. A chunk written twice makes ToDictionary throw, and a missing
        // one fails the lookup below.
        var byChunk = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', 3))
            .ToDictionary(p => (int.Parse(p[0]), int.Parse(p[1])), p => ChunkFigures.Parse(p[2]));
        var sum = new ChunkFigures();
        foreach (var job in jobs.Where(j => j.Table == 0))
        {
            sum.Add(byChunk[(0, job.Chunk)]);
        }

        var whole = PayoutReport.Simulate("", stakes, PayoutSimulator.ChunkGames + 1000, seed: 9);
        // Features is emptied on both sides because record equality does not look inside a
        // collection; the next assertion compares its items.
        Assert.Equal(whole with { Features = [] }, sum.ToFigures("default", whole.ExactReturn) with { Features = [] });
        Assert.Equal(whole.Features, sum.ToFigures("default", 0).Features);
    }

    [Fact]
    public void TheReportPrintsEveryGoalTableAndFeature()
    {
        var output = new StringWriter();
        Assert.Equal(0, PayoutReport.Run(["--simulate", "2000", "--stakes", "1,2,1,1,1,1,1,1", "--seed", "4"], output));
        var text = output.ToString();
        Assert.All(new[] { "default", "table 1", "table 2", "table 3", "stakes 1,2,1,1,1,1,1,1", "goal only", "lamp 2", "lamp 21", "games/s" }, s => Assert.Contains(s, text, StringComparison.Ordinal));
        // Eight stakes are needed and at least one core. Assert.Throws wants exactly
        // ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => PayoutReport.Run(["--stakes", "1,2"], TextWriter.Null));
        Assert.Throws<ArgumentException>(() => PayoutReport.Run(["--cores", "0"], TextWriter.Null));
    }
}
