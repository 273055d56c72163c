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
    public void ASeededSimulationLandsInsideTheConfidenceIntervalOfTheExactReturn(string selector, int[] stakes)
    {
        var f = PayoutReport.Simulate(selector, stakes, 200_000, seed: 20261222);
        Assert.Equal(200_000L * stakes.Sum(), f.Staked);
        Assert.InRange(f.ExactReturn, f.ReturnToPlayer - f.ConfidenceHalfWidth, f.ReturnToPlayer + f.ConfidenceHalfWidth);
        Assert.InRange(f.HitFrequency, 0.3, 1.0);
    }

    [Fact]
    public void ForcedStakesPutEveryGameOnOneLamp()
    {
        int[] stakes = [14, 9, 0, 0, 0, 0, 0, 0];
        Assert.Equal(14, PayoutReport.ForcedGoal(stakes));
        var f = PayoutReport.Simulate("", stakes, 1000, seed: 3);
        Assert.Equal(1000L * 18, f.Paid);
        Assert.Equal(18.0 / 23, f.ExactReturn, 6);
        Assert.Null(PayoutReport.ForcedGoal([24, 9, 0, 0, 0, 0, 0, 0]));
    }

    [Fact]
    public void TheReportPrintsEveryGoalTable()
    {
        var output = new StringWriter();
        Assert.Equal(0, PayoutReport.Run(["--simulate", "2000", "--stakes", "1,2,1,1,1,1,1,1", "--seed", "4"], output));
        var text = output.ToString();
        Assert.All(new[] { "default", "table 1", "table 2", "table 3", "stakes 1,2,1,1,1,1,1,1" }, s => Assert.Contains(s, text, StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => PayoutReport.Run(["--stakes", "1,2"], TextWriter.Null));
    }
}
