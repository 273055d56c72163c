/*
 * Covers how a table starts from a saved record and what happens when a game ends. Some tests
 * write a player file or choose a screen width before the start and then read the counters, scale
 * and lists the table built. Others skip the play itself: they set the static Scene1 fields and
 * the game state by hand, then step frames until the end-of-game work has run. EndGameNow is the
 * shortcut for that, and PlayedCount must be set before calling it.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class TableStartTests
{
    /// <summary>
    /// Gives back an action that TableRun.Start runs on its data folder, so the record is already
    /// on disk when the table loads it. Win is fixed at 3 to show that the starting credit leaves
    /// it alone.
    /// </summary>
    private static Action<string> WithRecord(int score, int count) => root =>
    {
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllBytes(Path.Combine(root, "data", "lib.bin"), PlayerFile.Write(new Player { Score = score, Count = count, Win = 3 }));
    };

    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(0, 4, 100)]
    [InlineData(0, 5, 0)]
    [InlineData(7, 0, 7)]
    [InlineData(250, 9, 250)]
    public void ANewPlayerIsGivenCreditOnlyOnTheFirstFewStarts(int score, int count, int credit)
    {
        using var run = TableRun.Start(prepare: WithRecord(score, count));
        // The gift of 100 needs both an empty score and fewer than five earlier starts: a count of
        // 4 still earns it, 5 does not, and a score of 7 is left as it is.
        Assert.Equal(credit, Scene1.yourScore);
        Assert.Equal(3, Scene1.yourWin);
        // The start itself is counted, so the fifth start uses up the last gift.
        Assert.Equal(count + 1, StorageManager.player.Count);
        run.Step();
        Assert.Equal(credit.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Text("txtScore"));
    }

    [Theory]
    [InlineData(720, 1.0f)]
    [InlineData(540, 0.75f)]
    [InlineData(936, 1.3f)]
    [InlineData(1080, 1.3f)]
    public void TheCanvasScalesWithTheScreenWidthUpTo13(int width, float scale)
    {
        using var run = TableRun.Start(screenWidth: width);
        // The scale is the width over 720: 540 gives 0.75 and 936 gives 1.3. At 1080 the quotient
        // is 1.5, which is held at 1.3.
        Assert.Equal(scale, Scene1.canvas0!.scaleFactor, 4);
        Assert.Equal(scale, run.Table.getScale(), 4);
    }

    [Fact]
    public void TheTableFindsItsLampsMarkersAndDisplays()
    {
        using var run = TableRun.Start();
        Assert.Equal(24, Scene1.lstLights.Count);
        Assert.Equal(24, Scene1.lstCellStates.Count);
        // The order matters as much as the count, since a lamp's number is used as its index into
        // these lists.
        Assert.Equal(Enumerable.Range(0, 24).Select(i => "Light" + i), Scene1.lstLights.Select(l => l.name));
        Assert.Equal(Enumerable.Range(0, 24).Select(i => "Cell" + i + "State"), Scene1.lstCellStates.Select(l => l.name));
        Assert.NotNull(run.Table.effect_light_win);
        Assert.False(run.Table.effect_light_win!.activeSelf);
        Assert.Equal((2, 2, 3, 0), (run.Table.maxRound, run.Table.template, run.Table.iLastIndex, run.Table.level));
    }

    [Fact]
    public void TheColourThemeMovesOnEveryTenGamesOfEachEighty()
    {
        using var run = TableRun.Start();
        var seen = new Dictionary<int, int>();
        for (var game = 1; game <= 95; game++)
        {
            Scene1.PlayedCount = game;
            // Ending a game is what updates the level, so the count is set first and the level
            // read afterwards.
            EndGameNow(run);
            seen[game] = run.Table.level;
        }

        Assert.Equal(0, seen[9]);
        Assert.Equal(1, seen[10]);
        Assert.Equal(1, seen[19]);
        Assert.Equal(7, seen[70]);
        // Game 80 is a whole round of eighty and changes nothing, so level 7 lasts from 70 to 89.
        // Game 90 is ten into the next round and brings level 1 back.
        Assert.Equal(7, seen[80]);
        Assert.Equal(7, seen[89]);
        Assert.Equal(1, seen[90]);
    }

    [Fact]
    public void AnInterstitialFollowsEveryGameThatIsAMultipleOfTheCountdown()
    {
        using var run = TableRun.Start();
        var ads = run.Ads;
        var afterGames = new List<int>();
        for (var game = 1; game <= 21; game++)
        {
            Scene1.PlayedCount = game;
            // Comparing the number of loads before and after the game ties each interstitial to
            // the game that asked for it.
            var before = ads.LoadsOf(Fruvela.Engine.AdFormat.Interstitial);
            EndGameNow(run);
            if (ads.LoadsOf(Fruvela.Engine.AdFormat.Interstitial) > before)
            {
                afterGames.Add(game);
            }

            // The flag is static and must be false at game 1, then true from game 7 on.
            Assert.Equal(game >= 7, AdmobManager.isShowedBanner);
        }

        // The banner was asked for once, after game 7; the later asks do nothing.
        Assert.Equal([7, 14, 21], afterGames);
        Assert.Equal(1, ads.LoadsOf(Fruvela.Engine.AdFormat.Banner));
    }

    [Fact]
    public void TheEndOfGamePausesThenSavesAndReturnsToNormal()
    {
        using var run = TableRun.Start(record: TableRun.Record(credit: 42));
        run.Table.gameState = GameState.PLAYING_END;
        Scene1.timer = 1.3f;
        // At 60 frames a second this is 1.0 s of the 1.3 s pause, so the game has not ended and
        // nothing has been saved. The 20 frames that follow bring the total to 1.33 s, just past
        // the end.
        run.Step(60);
        Assert.Equal(GameState.PLAYING_END, run.Table.gameState);
        Assert.True(run.Table.effect_light_win!.activeSelf);
        Assert.True(run.Table.sEnd!.isPlaying);
        Assert.Empty(run.Server.SentOf("ScoreSave"));
        run.Step(20);
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
        // Single also proves that the pause saved once and not on each frame. The credit of 42
        // from the record is looked for in its encrypted form, as the body carries it.
        Assert.Contains(Encryption.Encrypt("|42|0"), Assert.Single(run.Server.SentOf("ScoreSave")).Body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(GameState.NORMAL)]
    [InlineData(GameState.PLAYING_BET_SMALL_BIG)]
    public void InIdleAndDoubleUpTheTableItselfDoesNothing(GameState state)
    {
        using var run = TableRun.Start();
        run.Table.gameState = state;
        Scene1.timer = 0.5f;
        // A hundred frames last longer than the 0.5 s on the timer, so a timer that ran in these
        // states would have been caught.
        run.Step(100);
        Assert.Equal(state, run.Table.gameState);
        Assert.Equal(0.5f, Scene1.timer);
        Assert.Empty(run.Server.SentOf("ScoreSave"));
    }

    [Fact]
    public void ReloadUserTakesTheCountersFromTheRecord()
    {
        using var run = TableRun.Start();
        StorageManager.player = new Player { Score = 777, Win = 21 };
        // Replacing the player alone does not touch the counters; this call copies both values
        // over.
        run.Table.reloadUser();
        Assert.Equal((777, 21), (Scene1.yourScore, Scene1.yourWin));
    }

    /// <summary>
    /// With the timer at 0 a single step finishes the pause. The closing assertion guards the
    /// callers, whose counts would mean nothing if the game had not ended.
    /// </summary>
    private static void EndGameNow(TableRun run)
    {
        run.Table.gameState = GameState.PLAYING_END;
        Scene1.timer = 0;
        run.Step();
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
    }
}
