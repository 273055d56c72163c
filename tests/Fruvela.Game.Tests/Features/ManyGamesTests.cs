/*
 * Plays many whole games with seeded random stakes and checks that credit and win move just as the
 * stakes and payments allow. Each game stakes, presses play, samples the goal, winners and state
 * as the start phase ends, steps to idle, and compares the paid lamps and the win with what
 * PossibleWins derives from Payments. Credit, win and bets are static on Scene1, so each round
 * sets the credit, measures the win as a difference and resets the bets.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

public class ManyGamesTests
{
    private static string Key(int lamp) => "|" + lamp.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    // What a lamp may pay with these stakes: one amount, or one per multiplier of its kind.
    private static int[] Payments(int lamp, int[] stakes) => LampTable.Kind[lamp] switch
    {
        LampKind.Small => [2 * stakes[LampTable.Symbol[lamp]]],
        LampKind.Big1 => [10 * stakes[LampTable.Symbol[lamp]], 15 * stakes[LampTable.Symbol[lamp]]],
        LampKind.Big1Low => [5 * stakes[LampTable.Symbol[lamp]]],
        LampKind.Big2 => [20 * stakes[LampTable.Symbol[lamp]], 30 * stakes[LampTable.Symbol[lamp]], 40 * stakes[LampTable.Symbol[lamp]]],
        LampKind.Feature2 => [50 * stakes[0]],
        LampKind.Feature3 => [100 * stakes[0]],
        LampKind.Feature4 => [stakes.Sum()],
        _ => [0],
    };

    /// <summary>
    /// Builds the reachable totals lamp by lamp, adding each possible payment to each sum so far. A
    /// Big1 lamp staked 2 turns {0} into {20, 30}, and a Small lamp staked 1 then gives {22, 32}.
    /// The starting 0 is needed, as an empty set would stay empty; a lamp that pays nothing adds 0
    /// and leaves the sums as they are.
    /// </summary>
    private static HashSet<int> PossibleWins(IEnumerable<int> lamps, int[] stakes)
    {
        var sums = new HashSet<int> { 0 };
        foreach (var lamp in lamps)
        {
            sums = [.. sums.SelectMany(s => Payments(lamp, stakes).Select(p => s + p))];
        }

        return sums;
    }

    [Fact]
    public void EveryGameEndsIdleAndMovesOnlyItsStakesAndItsPayments()
    {
        var random = new Random(2026);
        var features = new Dictionary<int, int>();
        foreach (var selector in new[] { "", "1", "2", "3" })
        {
            using var run = TableRun.Start(seed: 1000 + selector.Length + (selector == "" ? 0 : selector[0]), frameTime: 1f / 20f);
            StorageManager.player.iRunIndex = selector;
            for (var game = 0; game < 150; game++)
            {
                // Every fifth game forces a feature lamp; the rest stake at random.
                var stakes = new int[8];
                if (game % 5 == 0)
                {
                    // Cycles 2, 3, 4, 5, 6 over the forced games: game 0 stakes 2, game 20 stakes
                    // 6 and game 25 is back at 2.
                    stakes[0] = 2 + (game / 5 % 5);
                    stakes[1] = 9;
                    stakes[2 + random.Next(6)] = random.Next(0, 4);
                }
                else
                {
                    for (var i = 0; i < 8; i++)
                    {
                        stakes[i] = random.Next(3) == 0 ? 0 : random.Next(1, 6);
                    }

                    stakes[1] = stakes[1] == 9 ? 8 : stakes[1];
                    stakes[7] = Math.Max(stakes[7], 1);
                }

                Scene1.yourScore = 5000;
                var credit = Scene1.yourScore;
                var win = Scene1.yourWin;
                for (var i = 0; i < 8; i++)
                {
                    run.Bet(i, stakes[i]);
                }

                Assert.Equal(stakes, Scene1.lstBets);
                run.PressPlay();
                Assert.True(run.Host.StepUntil(() => run.Table.gameState != GameState.PLAYING_START, 20_000));
                // Read before stepping to idle, while the state still tells a feature from a plain
                // ending.
                var goal = run.Table.iCell;
                var winners = run.Table.iRunGoalSpecial ?? [];
                var inFeature = run.Table.gameState != GameState.PLAYING_END;
                run.StepUntilIdle();

                // What was staked left the credit; the goal and every winning lamp were paid once, in order,
                // and the win grew by what they can pay.
                Assert.Equal(credit - stakes.Sum(), Scene1.yourScore);
                // A goal that is also among the winners is counted once, in first place.
                var paid = inFeature ? winners.Prepend(goal).Distinct().ToArray() : [goal];
                Assert.Equal(string.Concat(paid.Select(Key)), run.Table.strWonGoalIndex);
                Assert.Contains(Scene1.yourWin - win, PossibleWins(paid, stakes));
                if (inFeature)
                {
                    features[goal] = features.GetValueOrDefault(goal) + 1;
                    Assert.Equal(winners.Length, winners.Distinct().Count());
                }

                Scene1.resetYourBet();
            }
        }

        // Fails if one of these lamps starts no feature in the 600 games, or if another lamp does.
        Assert.Equal([2, 3, 4, 9, 21], features.Keys.Order());
    }
}
