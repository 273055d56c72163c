/*
 * Exercises the double-up gamble, in which the player stakes the current win on a small (1 to 5)
 * or big (6 to 10) number. Tests start a table from a saved record through TableRun, then either
 * press the buttons and step frames until the draw settles, or set the choice and number and call
 * calBetSBScore directly. The number is fixed at the press, the flicker follows, and settlement
 * changes the win, saves and moves the table to PLAYING_END. Choice, number, win and timer are
 * static on Scene1, so each test starts its own run and disposes of it.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Gamble;

public class DoubleUpTests
{
    /// <summary>
    /// A press needs a win above zero and a table that is idle or at the end of a game. The rows
    /// break one condition at a time: no win in an accepted state, then a win of 9 in a state that
    /// refuses it.
    /// </summary>
    [Theory]
    [InlineData(0, GameState.NORMAL)]
    [InlineData(0, GameState.PLAYING_END)]
    [InlineData(-3, GameState.NORMAL)]
    [InlineData(9, GameState.PLAYING_START)]
    [InlineData(9, GameState.PLAYING_START_SPECIAL3)]
    [InlineData(9, GameState.PLAYING_START_SPECIAL6)]
    public void SmallAndBigAreSilentAndChangeNothingWithoutAWinOrInTheWrongState(int win, GameState state)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: win));
        run.Table.gameState = state;
        // Empties the list of started sounds, so the check at the end sees what the presses caused
        // and not what the start played.
        run.Host.Scene.TakeStartedSounds();
        foreach (var button in new[] { "btnBetSmall", "btnBetBig" })
        {
            run.Press(button);
            run.Release(button);
        }

        Assert.Equal((win, 100, state, 0, GameBetType.NONE), (Scene1.yourWin, Scene1.yourScore, run.Table.gameState, Scene1.yourBetNumber, Scene1.yourBetType));
        Assert.Empty(run.Host.Scene.TakeStartedSounds());
        Assert.False(dispSBScript.isReset);
        Assert.Same(LibSprite.Instance!.spriteBetSmallNormal, btnBetSmallScript.thisImage!.sprite);
    }

    /// <summary>
    /// The buttons follow the win at each frame, which is why a Step comes before both checks. A
    /// negative win counts as none.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(1, true)]
    [InlineData(20, true)]
    public void SmallAndBigAreDrawnDisabledWithoutAWin(int win, bool pressable)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: win));
        run.Step();
        Assert.Equal((pressable, pressable), (run.Host.Get<Button>("btnBetSmall").interactable, run.Host.Get<Button>("btnBetBig").interactable));

        // A win paid later makes them pressable; one gambled away disables them again.
        Scene1.yourWin = pressable ? 0 : 5;
        run.Step();
        Assert.Equal(!pressable, run.Host.Get<Button>("btnBetSmall").interactable);
    }

    [Fact]
    public void APressDuringADrawIsIgnoredAndTheDrawKeepsItsNumberAndChoice()
    {
        using var run = TableRun.Start(seed: 5, record: TableRun.Record(win: 20));
        run.Press("btnBetSmall");
        // The number is already drawn when the press returns, so it can be compared after the
        // ignored presses. Taking the sounds here also leaves the final check with later ones
        // alone.
        var (number, sounds) = (Scene1.yourBetNumber, run.Host.Scene.TakeStartedSounds().Select(s => s.name).ToList());
        Assert.Equal(GameState.PLAYING_BET_SMALL_BIG, run.Table.gameState);
        Assert.Equal(["btnBetSmall"], sounds);
        Assert.Same(LibSprite.Instance!.spriteBetSmallActive, btnBetSmallScript.thisImage!.sprite);
        // Ten frames in, the draw is still running, so the three presses meet a busy table.
        run.Step(10);
        run.Press("btnBetBig");
        run.Press("btnBetSmall");
        run.Press("btnPlay");
        Assert.Equal((number, GameBetType.SMALL, 20), (Scene1.yourBetNumber, Scene1.yourBetType, Scene1.yourWin));
        Assert.Same(LibSprite.Instance.spriteBetBigNormal, btnBetBigScript.thisImage!.sprite);
        Assert.DoesNotContain(run.Host.Scene.TakeStartedSounds(), s => s.name is "btnBetBig" or "btnBetSmall" or "btnPlay");
    }

    /// <summary>
    /// Rows 5 and 6 mark the boundary between the sides: 5 is small and 6 is big. A settlement
    /// without a choice loses, even on a valid number. The credit of 100 stays put because a gamble
    /// moves the win and not the score.
    /// </summary>
    [Theory]
    [InlineData(GameBetType.SMALL, 3, 14, "sBonus")]
    [InlineData(GameBetType.SMALL, 8, 0, "sBonusFailed")]
    [InlineData(GameBetType.BIG, 8, 14, "sBonus")]
    [InlineData(GameBetType.BIG, 1, 0, "sBonusFailed")]
    [InlineData(GameBetType.SMALL, 5, 14, "sBonus")]
    [InlineData(GameBetType.BIG, 6, 14, "sBonus")]
    [InlineData(GameBetType.NONE, 3, 0, "sBonusFailed")]
    public void ARightGuessDoublesTheWinAndAWrongOneEmptiesItWithTheCreditUntouched(GameBetType choice, int number, int win, string sound)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 7));
        Scene1.yourBetType = choice;
        Scene1.yourBetNumber = number;
        run.Host.Scene.TakeStartedSounds();
        run.Table.calBetSBScore();
        Assert.Equal((win, 100), (Scene1.yourWin, Scene1.yourScore));
        Assert.Equal([sound], run.Host.Scene.TakeStartedSounds().Select(s => s.name));
        Assert.Equal(1, run.ServerSaves);
        Assert.Equal((100, win), (run.SavedRecord().Score, run.SavedRecord().Win));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-1)]
    public void ASettlementOfANumberOutsideOneToTenChangesAndSavesNothing(int number)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 7));
        // The stored bytes are read before the call, so even a rewrite with different contents
        // would show.
        var stored = File.ReadAllBytes(StorageHandler.PathOf("lib"));
        Scene1.yourBetType = GameBetType.SMALL;
        Scene1.yourBetNumber = number;
        run.Table.calBetSBScore();
        Assert.Equal(7, Scene1.yourWin);
        Assert.Equal(0, run.ServerSaves);
        Assert.Equal(stored, File.ReadAllBytes(StorageHandler.PathOf("lib")));
    }

    [Fact]
    public void DoublingStopsAtTheLargestCounterValue()
    {
        // Half of int.MaxValue plus 5 is 1,073,741,828, and doubling it gives 2,147,483,656, nine
        // more than an int can hold. The win must stop at the maximum instead of wrapping to a
        // negative number, and a second right guess leaves it there.
        using var run = TableRun.Start(record: TableRun.Record(win: (int.MaxValue / 2) + 5));
        Scene1.yourBetType = GameBetType.BIG;
        Scene1.yourBetNumber = 7;
        run.Table.calBetSBScore();
        Assert.Equal(int.MaxValue, Scene1.yourWin);
        run.Table.calBetSBScore();
        Assert.Equal(int.MaxValue, Scene1.yourWin);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void ADrawShowsTheNumberPlus45FlickersThenTheNumberItsSideAndSettles(int number)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 10));
        // Must come before the press, because the press is what draws the number.
        run.Random.DoubleUpNumber(number);
        run.Press("btnBetBig");
        var ring = LibSound.Instance!.sBetRing!;
        var shown = new List<string>();
        double? first = null, last = null;
        var frames = 0;
        // The frame limit stops a draw that does not settle from hanging the test; the state check
        // below then fails instead.
        while (run.Table.gameState == GameState.PLAYING_BET_SMALL_BIG && frames++ < 2000)
        {
            var before = ring.PlayCount;
            run.Step();
            // The ring plays once per flicker, so a higher play count marks the frame on which a
            // new number was shown.
            if (ring.PlayCount > before)
            {
                first ??= Time.time;
                last = Time.time;
                shown.Add(run.Text("txtDisplayBetNumber"));
            }
        }

        Assert.Equal(number + 45, ring.PlayCount);
        Assert.All(shown, t => Assert.InRange(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture), 1, 10));
        Assert.InRange(first!.Value, 0.5, 0.5 + (1.5 / 60));
        Assert.InRange(Time.time - last!.Value, 0.1, 0.1 + (1.5 / 60));
        // Covers every flicker interval plus the last wait: number 1 gives 46 times 0.1, or 4.6
        // seconds. Each interval ends on a whole frame, so 0.1 seconds takes six frames of a
        // sixtieth and may take seven; 7 / 6 is just under the factor 1.17.
        Assert.InRange(Time.time - first.Value, (number + 45) * 0.1, (number + 45) * 0.1 * 1.17);
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Text("txtDisplayBetNumber"));
        // The press was on big, so 9 doubles the win of 10 and 1 loses it.
        Assert.Equal(number > 5 ? 20 : 0, Scene1.yourWin);
        Assert.Equal(number > 5, run.Host.Object("txtBigActive").activeSelf && run.Host.Object("lightBigActive").activeSelf);
        Assert.Equal(number <= 5, run.Host.Object("txtSmallActive").activeSelf && run.Host.Object("lightSmallActive").activeSelf);
        Assert.Same(LibSprite.Instance!.spriteBetBigNormal, btnBetBigScript.thisImage!.sprite);
    }

    [Fact]
    public void AfterADrawTheTableIsAtTheEndOfAGameAndAFurtherDrawFlickersAtOnce()
    {
        using var run = TableRun.Start(seed: 2, record: TableRun.Record(win: 10));
        run.Random.DoubleUpNumber(3);
        run.Press("btnBetSmall");
        run.StepUntilDrawSettles();
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
        Assert.Equal(1, run.ServerSaves);
        Assert.Equal(20, Scene1.yourWin);

        // Pressed before the end-of-game step has run: the draw starts from the end of the game.
        run.Press("btnBetBig");
        Assert.Equal(GameState.PLAYING_BET_SMALL_BIG, run.Table.gameState);
        var ring = LibSound.Instance!.sBetRing!.PlayCount;
        // One frame is enough for the first flicker here, whereas a draw from an idle table waits
        // about half a second. The same frame has cleared the previous side's highlight.
        run.Step();
        Assert.Equal(ring + 1, LibSound.Instance.sBetRing.PlayCount);
        Assert.False(run.Host.Object("txtSmallActive").activeSelf || run.Host.Object("txtBigActive").activeSelf);
        Assert.True(run.Host.Object("dispSB_bg").activeSelf);
    }

    [Fact]
    public void TheNumberAndHighlightStayAfterTheDrawUntilPlayResetsThem()
    {
        using var run = TableRun.Start(seed: 4, record: TableRun.Record(win: 10));
        run.Press("btnBetSmall");
        run.StepUntilDrawSettles();
        var number = Scene1.yourBetNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var side = Scene1.yourBetNumber > 5 ? "txtBigActive" : "txtSmallActive";

        // Started from an idle table, the draw's end-of-game step finishes on the next frame.
        run.Step();
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        // The settlement saved once and the end-of-game step saved again.
        Assert.Equal(2, run.ServerSaves);
        // Two seconds of frames let the panel background disappear, while the number and the
        // winning side stay visible.
        run.Step(120);
        Assert.False(run.Host.Object("dispSB_bg").activeSelf);
        Assert.True(run.Host.Object(side).activeInHierarchy);
        Assert.Equal(number, run.Text("txtDisplayBetNumber"));
        Assert.True(run.Host.Object("txtDisplayBetNumber").activeInHierarchy);

        run.Bet(7);
        run.PressPlay();
        Assert.False(run.Host.Object(side).activeSelf);
        Assert.Equal("", run.Text("txtDisplayBetNumber"));
        Assert.Equal(0, dispSBScript.counter);
    }

    [Fact]
    public void ADrawDuringTheEndOfGamePauseIsFollowedByTheRestOfThePause()
    {
        // The seed leaves the gamble's result open, and no check depends on it: the subject is the
        // timer.
        using var run = TableRun.Start(seed: 8);
        run.Bet(7, 2);
        run.Random.GoalOn(5);
        run.PressPlay();
        Assert.True(run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 20_000));
        Assert.Equal(4, Scene1.yourWin);
        var pause = Scene1.timer;
        // The remaining pause has to be long enough to show a loss, since the draw itself runs for
        // several seconds. Finding the same value afterwards proves that the draw does not count
        // it down.
        Assert.True(pause > 0.5f);
        run.Press("btnBetBig");
        run.StepUntilDrawSettles();
        Assert.Equal(pause, Scene1.timer);
        run.StepUntilIdle();
    }

    [Fact]
    public void AboutThreeInTenDrawsAreSmallAndFiveAndTenNeverCome()
    {
        using var run = TableRun.Start(seed: 20261222);
        // Eleven slots let a number from 0 to 10 index its own count; anything outside would
        // throw.
        var counts = new int[11];
        const int Draws = 40_000;
        for (var i = 0; i < Draws; i++)
        {
            counts[run.Table.getBetNumber(27)]++;
        }

        // Counts cannot be negative, so a sum of zero means that none of the three came up.
        Assert.Equal(0, counts[0] + counts[5] + counts[10]);
        var small = counts[1] + counts[2] + counts[3] + counts[4];

        // Three standard deviations of a share of 0.3 over 40,000 draws is about 0.007.
        Assert.InRange(small / (double)Draws, 0.29, 0.31);
        // The small share of 0.3 is split evenly over four numbers, 0.075 each or about 3,000
        // draws, and the big share of 0.7 gives 0.175 each or about 7,000. The margins exceed five
        // standard deviations, and the fixed seed makes the result repeatable.
        Assert.All(new[] { 1, 2, 3, 4 }, n => Assert.InRange(counts[n], (Draws * 0.075) - 300, (Draws * 0.075) + 300));
        Assert.All(new[] { 6, 7, 8, 9 }, n => Assert.InRange(counts[n], (Draws * 0.175) - 400, (Draws * 0.175) + 400));
    }

    [Fact]
    public void TheDoubleUpAndTransferButtonsHaveTheirKeys()
    {
        using var run = TableRun.Start();
        // Both arrays are in the same order, so each key is checked against its own button.
        Assert.Equal(
            ["S", "B", "Left", "Right"],
            new[] { "btnBetSmall", "btnBetBig", "btnTransfer", "btnTransferLeft" }.Select(n => run.Host.Get<Button>(n).shortcut));
    }
}
