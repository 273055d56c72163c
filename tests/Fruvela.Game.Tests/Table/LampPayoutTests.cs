/*
 * Checks the payout rule of the lamps without starting a table: the stake a lamp reads, its
 * display, its multipliers and their odds. LampPayout.Of gives the rule for a lamp number, and the
 * tests put fixed stakes, draws and codes through it.
 */
using Fruvela.Game;

namespace Fruvela.Game.Tests.Table;

/// <summary>The one payout rule: every lamp's stake, display and multipliers with their odds.</summary>
public class LampPayoutTests
{
    /// <summary>
    /// All eight values differ, so the stake a rule returns tells which symbol it read; together
    /// they make the 36 expected of lamp 4.
    /// </summary>
    private static readonly int[] Stakes = [3, 1, 2, 4, 5, 6, 7, 8];

    [Theory]
    [InlineData(0, 5, 4, "x10 or x15", 11.0)]
    [InlineData(2, 3, 0, "x50 + bonus", 50.0)]
    [InlineData(3, 3, 0, "x100 + bonus", 100.0)]
    [InlineData(4, 36, 7, "all stakes + bonus", 1.0)]
    [InlineData(5, 8, 7, "x2", 2.0)]
    [InlineData(7, 4, 3, "x20, x30 or x40", 23.0)]
    [InlineData(9, 0, -1, "bonus", 0.0)]
    [InlineData(10, 8, 7, "x5", 5.0)]
    [InlineData(21, 0, -1, "bonus", 0.0)]
    public void ALampsRuleGivesItsStakeDisplayAndMultipliers(int lamp, int stake, int display, string described, double expected)
    {
        var rule = LampPayout.Of(lamp);
        Assert.Equal(stake, rule.StakeOf(Stakes));
        Assert.Equal(display, rule.Display);
        Assert.Equal(described, rule.Description);
        // The mean of the multipliers weighted by their odds: 11 for lamp 0 means 10 × 0.8 + 15 ×
        // 0.2.
        Assert.Equal(expected, rule.ExpectedMultiplier, 9);
    }

    [Fact]
    public void EveryDrawValueGivesExactlyOneMultiplierAndTheOddsAddUpToOne()
    {
        for (var lamp = 0; lamp < 24; lamp++)
        {
            var rule = LampPayout.Of(lamp);
            if (rule.Draws)
            {
                // DrawTo itself is outside the range.
                for (var a = rule.DrawFrom; a < rule.DrawTo; a++)
                {
                    Assert.Single(rule.Chances, c => c.OnDraws.Contains(a));
                }
            }

            if (rule.Chances.Count > 0)
            {
                Assert.Equal(1.0, rule.Chances.Sum(c => c.Odds), 9);
            }
        }
    }

    [Theory]
    [InlineData(0, 2, 15)]
    [InlineData(0, 1, 10)]
    [InlineData(10, 2, 5)]
    [InlineData(7, 3, 30)]
    [InlineData(7, 4, 40)]
    [InlineData(7, 9, 20)]
    public void ADrawPicksTheMultiplierTheTableDraws(int lamp, int draw, int multiplier) =>
        Assert.Equal(multiplier, LampPayout.Of(lamp).MultiplierFor(draw));

    [Fact]
    public void AFeatureLampPaysItsOwnAmountWhateverCodeReachesIt()
    {
        // Lamp 2 pays 50 times its stake of 3, although the code passed in is 100.
        Assert.Equal(150, LampPayout.Of(2).Pays(100, Stakes));
        Assert.Equal(36, LampPayout.Of(4).Pays(0, Stakes));
        // A bonus lamp has no stake, so a code of 50 still pays nothing.
        Assert.Equal(0, LampPayout.Of(21).Pays(50, Stakes));
        Assert.Equal(15, LampPayout.Of(23).Pays(3, Stakes));
    }
}
