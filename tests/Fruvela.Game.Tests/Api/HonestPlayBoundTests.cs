using Fruvela.Game.Tests.Support;
using Fruvela.Server.Features;

namespace Fruvela.Game.Tests.Api;

/// <summary>The server's honest-play bound states figures of the game's own rules; the table, played
/// at a fine frame time, must never beat them (and they should be close to what it does).</summary>
public sealed class HonestPlayBoundTests
{
    [Fact]
    public void TheMostAGamePaysPerCreditStakedIsTheServersGameMultiple()
    {
        using var run = TableRun.Start();
        var best = 0L;
        for (var symbol = 0; symbol < 8; symbol++)
        {
            // A credit on this symbol, paid at most once by each lamp in a game, each at its best draw.
            var perCredit = 0L;
            for (var lamp = 0; lamp < 24; lamp++)
            {
                var most = 0L;
                for (var draw = 0; draw < 300; draw++)
                {
                    Array.Clear(Scene1.lstBets);
                    Scene1.lstBets[symbol] = 1;
                    Scene1.yourWin = 0;
                    run.Table.strWonGoalIndex = "";
                    run.Table.iRunGoal = lamp;
                    run.Table.checkWin();
                    most = Math.Max(most, Scene1.yourWin);
                }

                perCredit += most;
            }

            best = Math.Max(best, perCredit);
        }

        Assert.Equal(HonestPlayBound.GameMultiple, best);

        // The same through the payout rule itself: each lamp at its best multiplier.
        var byRule = Enumerable.Range(0, 8).Max(symbol =>
        {
            var stakes = new int[8];
            stakes[symbol] = 1;
            return Enumerable.Range(0, 24).Sum(lamp => LampPayout.Of(lamp).Chances.Select(c => LampPayout.Of(lamp).Pays(c.Multiplier, stakes)).DefaultIfEmpty(0).Max());
        });
        Assert.Equal(HonestPlayBound.GameMultiple, byRule);
    }

    [Fact]
    public void NoGamePaysSoonerAfterItsPlayPressThanTheShortestGame()
    {
        using var run = TableRun.Start(frameTime: 1f / 1000f).PastLogin();
        // The shortest chase: 49 steps, from lamp 23 round twice onto lamp 0 (symbol 4).
        run.Table.iLastIndex = 23;
        run.Bet(4);
        run.PressPlay();
        run.Table.iRunGoal = 0;
        Assert.Equal(49, run.Table.ChaseLength);
        var pressed = run.Host.World.Clock.Time;

        Assert.True(run.Host.StepUntil(() => Scene1.yourWin > 0, 20_000), "the game never paid");

        Assert.InRange(run.Host.World.Clock.Time - pressed, HonestPlayBound.ShortestGameSeconds, HonestPlayBound.ShortestGameSeconds + 0.05);
    }

    [Fact]
    public void NoDoubleUpSettlesSoonerThanTheServersDrawTime()
    {
        using var run = TableRun.Start(frameTime: 1f / 1000f).PastLogin();
        var took = new List<double>();
        for (var draw = 0; draw < 2; draw++)
        {
            Scene1.yourWin = 8;
            run.Press("btnBetSmall");
            run.Release("btnBetSmall");
            Scene1.yourBetNumber = 1; // the shortest draw
            var pressed = run.Host.World.Clock.Time;
            Assert.True(run.Host.StepUntil(() => run.Table.gameState != GameState.PLAYING_BET_SMALL_BIG, 20_000), "the draw never settled");
            took.Add(run.Host.World.Clock.Time - pressed);
            Assert.Equal(16, Scene1.yourWin); // a won draw doubles the win, no more
            run.StepUntilIdle();
        }

        // The first draw after the display is made waits half a second more.
        Assert.All(took, t => Assert.True(t >= HonestPlayBound.DrawSeconds, $"a draw settled after {t} s"));
        Assert.InRange(took[1], HonestPlayBound.DrawSeconds, HonestPlayBound.DrawSeconds + 0.05);
    }

    [Fact]
    public void ARewardedAdvertTakesAtLeastTheServersRewardTime() =>
        Assert.True(new GameSettings().RewardedSeconds >= HonestPlayBound.RewardSeconds);
}
