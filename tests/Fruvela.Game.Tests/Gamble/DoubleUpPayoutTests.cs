/*
 * Pins the exact return of the double-up on both sides, then holds it against a seeded simulation
 * and the text of the printed report. The simulated figures are taken per unit staked, so they are
 * compared with the exact factor times the simulated return of the games. The fixed seeds make a
 * failure repeatable.
 */
namespace Fruvela.Game.Tests.Gamble;

public class DoubleUpPayoutTests
{
    [Fact]
    public void TheDrawIsSmallThreeTimesInTenSoADoubleUpReturnsSixtyPercentOnSmallAndOneFortyOnBig()
    {
        Assert.Equal(0.3, DoubleUpFigures.SmallShare, 12);
        // A right guess pays twice the win, so the return is twice the side's share: 2 x 0.3 = 0.6
        // and 2 x 0.7 = 1.4.
        Assert.Equal(0.6, DoubleUpFigures.ExactReturn(GameBetType.SMALL), 12);
        Assert.Equal(1.4, DoubleUpFigures.ExactReturn(GameBetType.BIG), 12);
    }

    [Theory]
    [InlineData("")]
    [InlineData("2")]
    public void DoublingUpEveryWinOnceLandsInsideTheConfidenceIntervalOfTheExactReturn(string selector)
    {
        var f = PayoutReport.Simulate(selector, [1, 1, 1, 1, 1, 1, 1, 1], 200_000, seed: 7);
        var d = f.DoubleUp!;
        foreach (var (side, paid, squares) in new[] { (GameBetType.SMALL, d.PaidSmall, d.SquaresSmall), (GameBetType.BIG, d.PaidBig, d.SquaresBig) })
        {
            var simulated = (double)paid / f.Staked;
            // The wins doubled include the features', so the return they start from is the simulated one.
            var exact = f.ReturnToPlayer * DoubleUpFigures.ExactReturn(side);
            var half = f.HalfWidth(paid, squares);
            Assert.InRange(exact, simulated - half, simulated + half);
            // Dividing by what the games paid, not by the stake, cancels the games' own return and
            // leaves the bare double-up factor.
            Assert.InRange((double)paid / f.Paid, DoubleUpFigures.ExactReturn(side) - 0.02, DoubleUpFigures.ExactReturn(side) + 0.02);
        }
    }

    [Fact]
    public void TheReportShowsTheDoubleUpBesideTheGames()
    {
        var output = new StringWriter();
        Assert.Equal(0, PayoutReport.Run(["--simulate", "3000", "--seed", "2"], output));
        var text = output.ToString();
        Assert.Contains("60.00 % of the win on SMALL and 140.00 % on BIG (exact)", text, StringComparison.Ordinal);
        Assert.Equal(3, text.Split('\n').Count(l => l.StartsWith("table 3", StringComparison.Ordinal)));
    }
}
