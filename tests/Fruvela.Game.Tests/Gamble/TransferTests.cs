/*
 * Pins down how credit moves between the win and score counters, by the two transfer buttons and
 * by direct calls to Scene1. yourTransfer counts what was moved in and not yet returned, which
 * limits the way back. An accepted move is saved locally at once and schedules one delayed server
 * save, while emptying the source counter also sends immediately. The later tests cover the limits
 * of the counters, reward credit, and the text scrambling and integer parsing beneath it. Most
 * tests start a TableRun, set the static Scene1 counters after that, and step its clock by hand.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Gamble;

public class TransferTests
{
    [Fact]
    public void APressMovesOneSavesLocallyAndTheDelayedSaveSendsThreeSecondsLater()
    {
        using var run = TableRun.Start();
        (Scene1.yourWin, Scene1.yourScore) = (5, 0);
        // The press itself moves the first credit; no frame has to pass, so releasing straight
        // away still moves exactly one.
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        Assert.Equal((4, 1, 1), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        Assert.Equal((1, 4), (run.SavedRecord().Score, run.SavedRecord().Win));
        Assert.Equal(0, run.ServerSaves);
        Assert.True(run.Table.isSaveScheduled);

        run.StepSeconds(2.9f);
        Assert.Equal(0, run.ServerSaves);
        // 2.9 + 0.15 = 3.05 seconds, just past the three-second delay.
        run.StepSeconds(0.15f);
        Assert.Equal(1, run.ServerSaves);
        Assert.True(run.LastServerSaveCarried(1, 4));
        Assert.False(run.Table.isSaveScheduled);
    }

    [Fact]
    public void EmptyingTheWinSendsAtOnceAndTheDelayedSaveSendsAgain()
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 1));
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        Assert.Equal((0, 101), (Scene1.yourWin, Scene1.yourScore));
        // No time has passed since the press, so this send comes from the win reaching 0 and not
        // from the delay. It does not cancel the scheduled save, which brings the count to 2
        // below.
        Assert.Equal(1, run.ServerSaves);
        run.StepSeconds(3.05f);
        Assert.Equal(2, run.ServerSaves);
    }

    [Fact]
    public void ABurstOfTransfersMakesOneDelayedSaveWithTheFinalCountersAndALaterOneSchedulesTheNext()
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 50));
        for (var i = 0; i < 5; i++)
        {
            run.Press("btnTransfer");
            run.Release("btnTransfer");
            run.StepSeconds(0.5f);
        }

        // Five rounds of 0.5 s put this at 2.5 s after the first transfer. The save is due 3 s
        // after that first one, because later transfers do not restart the delay; hence 0.55 s
        // more is enough.
        run.Press("btnTransferLeft");
        run.Release("btnTransferLeft");
        Assert.Equal(0, run.ServerSaves);
        run.StepSeconds(0.55f);
        Assert.Equal(1, run.ServerSaves);
        // 100 + 5 - 1 = 104 credit and 50 - 5 + 1 = 46 win: the save carries the counters as they
        // are when it fires, not as they were when it was scheduled.
        Assert.True(run.LastServerSaveCarried(104, 46));
        run.StepSeconds(5);
        Assert.Equal(1, run.ServerSaves);

        // The second call finds a save already scheduled and adds none, so the two together make
        // one send.
        run.Table.autoSaveScore();
        run.Table.autoSaveScore();
        run.StepSeconds(3.05f);
        Assert.Equal(2, run.ServerSaves);
    }

    [Fact]
    public void TransferBackReturnsOnlyWhatWasMovedInSinceTheLastPlay()
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 1000));
        var stored = File.ReadAllBytes(StorageHandler.PathOf("lib"));
        // Nothing has been moved in yet, so a win of 1000 and a credit of 100 stay put, the record
        // on disk keeps its bytes and no save is scheduled.
        run.Press("btnTransferLeft");
        run.Release("btnTransferLeft");
        Assert.Equal((1000, 100), (Scene1.yourWin, Scene1.yourScore));
        Assert.False(run.Table.isSaveScheduled);
        Assert.Equal(stored, File.ReadAllBytes(StorageHandler.PathOf("lib")));

        run.Press("btnTransfer");
        run.Release("btnTransfer");
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        run.Press("btnTransferLeft");
        run.Release("btnTransferLeft");
        Assert.Equal((999, 101, 1), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        Assert.Equal(0, run.ServerSaves);
        run.Press("btnTransferLeft");
        run.Release("btnTransferLeft");
        Assert.Equal((1000, 100, 0), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        // Returning the last moved credit brings yourTransfer to 0, which sends at once, as an
        // emptied win does in the other direction.
        Assert.Equal(1, run.ServerSaves);

        // Leaves yourTransfer at 1, so the 0 after the play shows that starting a game forgets
        // what was moved in and it can no longer go back.
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        run.Bet(7);
        run.PressPlay();
        Assert.Equal(0, Scene1.yourTransfer);
    }

    [Theory]
    [InlineData(1000, 48)]
    [InlineData(999, 47)]
    public void HoldingTransferEmptiesAWinOfAThousandWellUnderTwoSecondsAtSixtyFrames(int win, int lastMove)
    {
        using var run = TableRun.Start();
        (Scene1.yourWin, Scene1.yourScore) = (win, 0);
        // moved[0] is the press and moved[k] is what frame k moved.
        var moved = new List<int>();
        run.Press("btnTransfer");
        moved.Add(Scene1.yourScore);
        var frames = 0;
        // The cap of 240 frames ends the loop if the win never empties.
        while (Scene1.yourWin > 0 && frames < 240)
        {
            var before = Scene1.yourScore;
            run.Step();
            frames++;
            moved.Add(Scene1.yourScore - before);
            if (frames == 60)
            {
                // One second of holding moves 190 in all.
                Assert.Equal(190, Scene1.yourScore);
            }
        }

        Assert.Equal((0, win, win), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        // The press moves 1, frames 43 to 81 move 2 to 40 (819 in all), and frames 82 to 85 move
        // 42, 44, 46 and 48 (180), which makes exactly 1000.
        Assert.Equal(85, frames);
        Assert.Equal(1, moved[0]);
        Assert.All(moved.Skip(1).Take(42), m => Assert.Equal(0, m));
        Assert.Equal([2, 3, 4], moved.Skip(43).Take(3));

        // The last frame asks for 48; with 999 only 47 are left to move.
        Assert.Equal(lastMove, moved[^1]);
        // BetValue holds the amount asked for, so it is 48 even when only 47 could be moved.
        Assert.Equal(48, run.Host.Get<btnTransferScript>("btnTransfer").BetValue);
        Assert.Equal(1, run.ServerSaves);
        run.Release("btnTransfer");
        Assert.Equal(0, run.Host.Get<btnTransferScript>("btnTransfer").BetValue);
    }

    [Fact]
    public void AHeldButtonMovesARunningTotalWhoseStepGrowsToTwoAfterAbout137Seconds()
    {
        // A win this large cannot run out within 90 frames, so each request is met in full.
        using var run = TableRun.Start(record: TableRun.Record(win: 100_000));
        var button = run.Host.Get<btnTransferScript>("btnTransfer");
        run.Press("btnTransfer");
        var asked = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            run.Step();
            asked.Add(button.BetValue);
        }

        // asked[k] is the total after frame k + 1; the repeat starts at frame 43 (0.72 s held).
        Assert.Equal((1, 2), (asked[41], asked[42]));
        // steps[i] is the growth from frame i + 1 to frame i + 2, so steps[80] is the change at
        // frame 82, 82 / 60 = 1.37 s into the hold.
        var steps = asked.Zip(asked.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal((1, 2), (steps[79], steps[80]));
        // The leading 1 is the press. Frames 1 to 42 report a total of 1 without moving anything,
        // so they are skipped; the rest sum to 1269 and yourTransfer reaches 1270.
        Assert.Equal(1 + asked.Skip(42).Sum(), Scene1.yourTransfer);
    }

    public static TheoryData<GameState, bool> States => new()
    {
        { GameState.NORMAL, true },
        { GameState.PLAYING_END, true },
        { GameState.PLAYING_START, false },
        { GameState.PLAYING_START_SPECIAL2, false },
        { GameState.PLAYING_START_SPECIAL3, false },
        { GameState.PLAYING_START_SPECIAL4, false },
        { GameState.PLAYING_START_SPECIAL5, false },
        { GameState.PLAYING_START_SPECIAL6, false },
        { GameState.PLAYING_BET_SMALL_BIG, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TransferPressesAreTakenIdleAndInTheEndPauseButNotWhileAGameOrDrawRuns(GameState state, bool accepted)
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 10));
        // With 3 already moved in, the way back has something to return, so a refusal below is due
        // to the state and not to an empty yourTransfer.
        Scene1.yourTransfer = 3;
        run.Table.gameState = state;
        run.Host.Scene.TakeStartedSounds();
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        Assert.Equal(accepted ? (9, 101, 4) : (10, 100, 3), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        run.Press("btnTransferLeft");
        run.Release("btnTransferLeft");
        Assert.Equal((10, 100, 3), (Scene1.yourWin, Scene1.yourScore, Scene1.yourTransfer));
        // Each accepted press starts two sounds, and a refused one is silent. The sounds were
        // drained before the first press so that earlier ones do not count.
        Assert.Equal(accepted ? 4 : 0, run.Host.Scene.TakeStartedSounds().Count);
    }

    [Fact]
    public void ThePressSoundStartsOnceAndTheStepSoundStopsWhenTheWinIsEmptyAtRelease()
    {
        using var run = TableRun.Start(record: TableRun.Record(win: 3));
        var button = run.Host.Get<btnTransferScript>("btnTransfer");

        // The press sound is scheduled at 0.3 s on the audio clock, a time already past.
        run.StepSeconds(1);
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        run.Press("btnTransfer");
        // No frame passes between the two presses, so the press sound is still sounding and is not
        // started again, while the step sound plays for each press.
        Assert.Equal((1, 2), (button.sound0!.PlayCount, button.sound!.PlayCount));
        Assert.True(button.sound0.IsSounding);
        // Set by hand so that its clearing can be seen. The next press takes the last of the 3
        // credits, and one frame with the button still held then stops the sound, before any
        // release.
        button.sound.loop = true;
        run.Press("btnTransfer");
        Assert.Equal(0, Scene1.yourWin);
        run.Step();
        Assert.False(button.sound.isPlaying);
        Assert.False(button.sound.loop);
        run.Release("btnTransfer");
        Assert.False(button.mouseDown);
    }

    [Fact]
    public void TransferBackNeverTakesTheCreditBelowZeroWhenMovedCreditWasStaked()
    {
        using var run = TableRun.Start();
        (Scene1.yourWin, Scene1.yourScore) = (10, 0);
        for (var i = 0; i < 10; i++)
        {
            Assert.True(Scene1.transferWinScore(1));
        }

        run.Bet(0, 8);
        Assert.Equal((2, 10), (Scene1.yourScore, Scene1.yourTransfer));
        // The amount is cut to the smallest of the request (10), the credit left after the stake
        // (2) and yourTransfer (10), so 2 go back and 8 stay counted. With the credit at 0 the
        // next call is refused.
        Assert.True(Scene1.transferBackScoreWin(10));
        Assert.Equal((0, 2, 8), (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer));
        Assert.False(Scene1.transferBackScoreWin(10));
        Assert.Equal((0, 2, 8), (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMoveOfNothingMovesNothingButSavesAndSchedulesTheDelayedSave(bool toCredit)
    {
        using var run = TableRun.Start();
        (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer) = (40, 5, 3);
        var moved = 0;
        run.Table.Events.Transferred += _ => moved++;

        // Zero is accepted in both directions while the source holds something: the record is
        // written and the delayed save scheduled, but Transferred is not raised.
        Assert.True(toCredit ? Scene1.transferWinScore(0) : Scene1.transferBackScoreWin(0));
        Assert.Equal((40, 5, 3), (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer));
        Assert.Equal((40, 5), (run.SavedRecord().Score, run.SavedRecord().Win));
        Assert.True(run.Table.isSaveScheduled);
        Assert.Equal(0, moved);
        run.StepUntilAnswered();
        Assert.Equal(0, run.ServerSaves);
        run.StepSeconds(Scene1.DelayedSaveSeconds + 0.1f);
        run.StepUntilAnswered();
        Assert.Equal(1, run.ServerSaves);
    }

    [Fact]
    public void TransfersRefuseNegativeAmountsAndEmptySourcesWithoutSaving()
    {
        using var run = TableRun.Start();
        Scene1.yourWin = 5;
        Assert.False(Scene1.transferWinScore(-1));
        // Nothing has been moved in, so there is nothing to return.
        Assert.False(Scene1.transferBackScoreWin(1));
        Scene1.yourWin = -4;
        Assert.False(Scene1.transferWinScore(1));
        // A refused call also repairs a negative counter by setting it to 0; the same holds for
        // yourTransfer below.
        Assert.Equal(0, Scene1.yourWin);
        Scene1.yourTransfer = -2;
        Assert.False(Scene1.transferBackScoreWin(1));
        Assert.Equal(0, Scene1.yourTransfer);
        Assert.False(File.Exists(StorageHandler.PathOf("lib")));
        Assert.False(run.Table.isSaveScheduled);
    }

    [Fact]
    public void EveryAdditionToACounterStopsAtTheLargestValueAndATransferKeepsWhatDoesNotFit()
    {
        using var run = TableRun.Start();
        (Scene1.yourScore, Scene1.yourWin) = (int.MaxValue - 10, 50);
        Assert.True(Scene1.transferWinScore(50));
        // The credit has room for 10 of the 50, so 40 stay in the win and only the 10 that moved
        // are counted. With the credit full, the next transfer is refused.
        Assert.Equal((int.MaxValue, 40, 10), (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer));
        Assert.False(Scene1.transferWinScore(5));

        (Scene1.yourScore, Scene1.yourWin, Scene1.yourTransfer) = (30, int.MaxValue - 10, int.MaxValue);
        Assert.True(Scene1.transferBackScoreWin(30));
        // The same rule on the way back: the win has room for 10, so 20 of the 30 stay in the
        // credit.
        Assert.Equal((20, int.MaxValue), (Scene1.yourScore, Scene1.yourWin));

        (Scene1.yourWin, Scene1.yourTransfer) = (1, int.MaxValue - 1);
        Scene1.yourScore = 0;
        Assert.True(Scene1.transferWinScore(1));
        Assert.Equal(int.MaxValue, Scene1.yourTransfer);

        Scene1.yourScore = int.MaxValue - 3;
        Assert.True(Scene1.setScore(Encryption.EncryptS2("25")));
        Assert.Equal(int.MaxValue, Scene1.yourScore);

        // A payment of a large stake on a full win counter.
        Scene1.yourWin = int.MaxValue - 100;
        Scene1.lstBets[0] = 50_000_000;
        run.Table.iRunGoal = 3;
        Assert.True(run.Table.updateBonus(Scene1.getInt(100)) > 0);
        Assert.Equal(int.MaxValue, Scene1.yourWin);
    }

    /// <summary>
    /// Text that is not a whole number still succeeds and adds 0, with the sound and the save; a
    /// negative amount is refused with neither.
    /// </summary>
    [Theory]
    [InlineData("25", true, 25)]
    [InlineData("2.5", true, 0)]
    [InlineData(" 40 ", true, 40)]
    [InlineData("+7", true, 7)]
    [InlineData("abc", true, 0)]
    [InlineData("", true, 0)]
    [InlineData("-5", false, 0)]
    public void RewardCreditIsUnscrambledParsedAndAddedWithTheBonusSound(string plain, bool result, int added)
    {
        using var run = TableRun.Start();
        run.Host.Scene.TakeStartedSounds();
        Assert.Equal(result, Scene1.setScore(Encryption.EncryptS2(plain)));
        Assert.Equal(100 + added, Scene1.yourScore);
        Assert.Equal(result ? ["sBonus"] : Array.Empty<string>(), run.Host.Scene.TakeStartedSounds().Select(s => s.name));

        // Saved at once, locally only before a login; what was earned is kept aside for the login.
        Assert.Equal(0, run.ServerSaves);
        Assert.Equal(result, File.Exists(StorageHandler.PathOf("lib")));
        // A refused reward leaves no record to read, so the untouched starting credit of 100
        // stands in for it.
        Assert.Equal(100 + added, result ? run.SavedRecord().Score : 100);
        Assert.Equal(added, KeptReward.Amount);
    }

    /// <summary>
    /// Scrambling adds four characters, so even an empty text scrambles to four. Anything shorter
    /// is refused, unlike a scrambled empty text, which succeeds and adds 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData("fv2")]
    public void RewardCreditShorterThanTheScrambleSuffixAddsNothing(string scrambled)
    {
        using var run = TableRun.Start();
        Assert.False(Scene1.setScore(scrambled));
        Assert.Equal(100, Scene1.yourScore);
    }

    [Theory]
    [InlineData("")]
    [InlineData("25")]
    [InlineData("Zoë")]
    [InlineData("€ 中文")]
    [InlineData("\U0001F352 cherry")]
    [InlineData("\u00FF\u0100\uFFFF")]
    public void TheScrambleGivesEveryTextBack(string text)
    {
        var scrambled = Encryption.EncryptS2(text);
        // Length counts UTF-16 units: the cherry sign takes two, so that text of 9 units becomes
        // 13.
        Assert.Equal(text.Length + 4, scrambled.Length);
        Assert.Equal(text, Encryption.DecryptS2(scrambled));
    }

    /// <summary>
    /// The default of -9 differs from each parsed value, so a fallback cannot pass for a result.
    /// One above int.MaxValue falls back instead of wrapping, and fractions, exponents and hex are
    /// not read in part.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  -17 ", -17)]
    [InlineData("+3", 3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", -9)]
    [InlineData("2.5", -9)]
    [InlineData("1e3", -9)]
    [InlineData("0x10", -9)]
    [InlineData("", -9)]
    [InlineData(null, -9)]
    public void GetIntParsesADecimalIntegerOrGivesTheDefault(string? text, int expected) =>
        Assert.Equal(expected, UtilConverter.getInt(text, -9));
}
