/*
 * Plays random buttons, holds and idle times against a real table and audits the money after each
 * step. The test picks the actions, and the ledger performs them, taking a snapshot before and
 * after and comparing the change in money with the one the state transition allows. The snapshots
 * read the static counters of Scene1, so one table run is driven at a time. One seed feeds both
 * the table and the action choice, which makes a reported seed and step enough to replay a
 * failure.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Gamble;

/// <summary>
/// Many seeded sequences of random player actions in any state. After every press, release and frame
/// neither counter is negative, and the money on the table (credit + win + stakes not yet played) changes
/// only by the stake of a game that starts, a payment during a game, or a settled double-up.
/// </summary>
public class RandomPlayTests
{
    /// <summary>
    /// The play button is listed twice, so it is picked two times in ten.
    /// </summary>
    private static readonly string[] Buttons =
    [
        "btnBet0", "btnBet1", "btnBet3", "btnBet7", "btnPlay", "btnPlay", "btnBetSmall", "btnBetBig", "btnTransfer", "btnTransferLeft",
    ];

    [Theory]
    [InlineData(0, 60, false)]
    [InlineData(1, 30, false)]
    [InlineData(2, 20, false)]
    [InlineData(3, 60, true)]
    public void CountersStayNonNegativeAndMoneyMovesOnlyByStakesPaymentsAndDoubleUps(int block, int framesPerSecond, bool nearTheLimit)
    {
        // Summed over the five seeds of a block, so the closing check asks that the block as a
        // whole, not each seed, reaches every kind of movement.
        var (payments, doubleUps, transfers, games) = (0, 0, 0, 0);
        // Blocks have separate seed ranges: block 2 runs seeds 200 to 204.
        for (var seed = block * 100; seed < (block * 100) + 5; seed++)
        {
            var random = new Random(seed);
            using var run = TableRun.Start(seed: seed, frameTime: 1f / framesPerSecond);
            var check = new Ledger(run, seed);
            // Near the limit the credit starts less than 500 below the largest int and the win
            // close to half of it, so that additions and doublings run into the cap. Otherwise
            // about a third of the starts have a credit below 10, and about a third have no win.
            Scene1.yourScore = nearTheLimit ? int.MaxValue - random.Next(0, 500) : random.Next(0, 3) == 0 ? random.Next(0, 10) : random.Next(0, 300);
            Scene1.yourWin = nearTheLimit ? (int.MaxValue / 2) + random.Next(-200, 200) : random.Next(0, 3) == 0 ? 0 : random.Next(1, 2000);
            for (var action = 0; action < 200; action++)
            {
                var button = Buttons[random.Next(Buttons.Length)];
                check.Press(button);
                // Transfers are held often, so moved-in credit meets stakes; bets are mostly tapped.
                var held = random.Next(0, button.StartsWith("btnTransfer", StringComparison.Ordinal) ? 2 : 6) == 0 ? random.Next(1, 2 * framesPerSecond) : 0;
                for (var f = 0; f < held; f++)
                {
                    check.Frame();
                }

                check.Release(button);
                // One time in five the table idles for 2 to 11 seconds; otherwise for less than
                // half a second, so the next press often arrives while something is still running.
                var idle = random.Next(0, 5) == 0 ? random.Next(2, 12) * framesPerSecond : random.Next(0, framesPerSecond / 2);
                for (var f = 0; f < idle; f++)
                {
                    check.Frame();
                }
            }

            (payments, doubleUps, transfers, games) = (payments + check.Payments, doubleUps + check.DoubleUps, transfers + check.Transfers, games + check.Games);
        }

        // The sequences reach every kind of money movement.
        Assert.True(games > 0 && payments > 0 && doubleUps > 0 && transfers > 0, $"games {games}, payments {payments}, double-ups {doubleUps}, transfers {transfers}");
    }

    /// <summary>
    /// Wraps a table run so that an action cannot go unchecked, and counts the movements it
    /// recognises.
    /// </summary>
    private sealed class Ledger(TableRun run, int seed)
    {
        private int _step;

        public int Payments { get; private set; }

        public int Games { get; private set; }

        public int DoubleUps { get; private set; }

        public int Transfers { get; private set; }

        public void Press(string button)
        {
            var before = Take();
            run.Press(button);
            var after = Take();
            // A press may cost money only when it takes the table from idle into a game. The cost
            // comes from the snapshot taken before the press, when the stakes to be played were
            // already placed.
            var started = before.State == GameState.NORMAL && after.State == GameState.PLAYING_START;
            Games += started ? 1 : 0;
            Expect(before, after, started ? -before.StakeCost : 0, "press " + button);
        }

        public void Release(string button)
        {
            var before = Take();
            run.Release(button);
            Expect(before, Take(), 0, "release " + button);
        }

        public void Frame()
        {
            var before = Take();
            run.Step();
            var after = Take();
            var change = 0L;
            // The state before the step decides what is allowed, because the same step may pay and
            // leave that state.
            if (before.State is GameState.PLAYING_START or (>= GameState.PLAYING_START_SPECIAL2 and <= GameState.PLAYING_START_SPECIAL6))
            {
                // A payment goes into the win only.
                That(after.Win >= before.Win && after.Credit == before.Credit, "a payment took money or touched the credit");
                Payments += after.Win > before.Win ? 1 : 0;
                // The change is taken from the win alone, so the comparison in Expect still
                // catches stakes that moved in the same frame.
                change = after.Win - before.Win;
            }
            else if (before.State == GameState.PLAYING_BET_SMALL_BIG && after.State == GameState.PLAYING_END)
            {
                // The long factor keeps the doubling from overflowing before it is capped: a win
                // of 1,073,741,900 must become the largest int, not a negative number.
                That(after.Credit == before.Credit && (after.Win == 0 || after.Win == Math.Min(2L * before.Win, int.MaxValue)), $"a double-up of {before.Win} gave {after.Win}");
                DoubleUps++;
                change = after.Win - before.Win;
            }

            Expect(before, after, change, "frame");
        }

        private void Expect(Snapshot before, Snapshot after, long change, string what)
        {
            _step++;
            if (after.Credit < 0 || after.Win < 0 || Scene1.yourTransfer < 0)
            {
                Assert.Fail(Where($"after {what}: credit {after.Credit}, win {after.Win}, moved {Scene1.yourTransfer}"));
            }

            // Money is a sum of longs, so credit and win can both be near the largest int without
            // the sum overflowing.
            if (after.Money - before.Money != change)
            {
                Assert.Fail(Where($"after {what} in {before.State}: money went from {before.Money} to {after.Money}, expected a change of {change}"));
            }

            // Credit and win both moving while their total stays put is a transfer. This also
            // counts the repeats of a held button, which happen in frames.
            Transfers += after.Credit != before.Credit && after.Win != before.Win && change == 0 ? 1 : 0;
        }

        private void That(bool condition, string message)
        {
            if (!condition)
            {
                Assert.Fail(Where(message));
            }
        }

        private string Where(string message) => $"seed {seed}, step {_step}: {message}";

        private static Snapshot Take()
        {
            long stakes = 0;
            foreach (var s in Scene1.lstBets)
            {
                stakes += s;
            }

            // With a credit of 93 and a new stake of 7 the money is 100, and starting the game
            // drops it to 93. In a replay the 7 is not open, so the money is 93 and the start
            // takes it to 86. Both change by minus the stake.
            return new Snapshot(Scene1.Instance!.gameState, Scene1.yourScore, Scene1.yourWin, Scene1.isPrevBet ? 0 : stakes, stakes);
        }
    }

    /// <summary>Stakes count as money on the table until their game starts; a replay costs the whole stake again.</summary>
    private readonly record struct Snapshot(GameState State, long Credit, long Win, long OpenStakes, long StakeCost)
    {
        public long Money => Credit + Win + OpenStakes;
    }
}
