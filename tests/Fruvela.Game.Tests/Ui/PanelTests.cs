/*
 * Tests the help, settings and history panels, which F1, F2 and F3 open over the table. Most tests
 * start a run past the login, send keys or taps and read the widgets' texts or the static
 * PlayerSettings; those on the help's figures compare them with PayoutReport, both exact and
 * simulated. FramesToPlay plays one seeded game with or without a panel open, so that comparing
 * the counts shows whether a panel disturbs the game.
 */
using System.Globalization;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

public sealed class PanelTests
{
    [Fact]
    public void F1OpensTheHelpWhosePagesTurnWithTheArrowsAndEscapeClosesItWhileTheTableKeysWait()
    {
        using var run = TableRun.Start().PastLogin();
        run.Host.Key("F1");
        Assert.True(run.Host.Object("PanelHelp").activeSelf);
        var body = run.Text("HelpPayFoot");
        // The empty selector stands for the default table, and the eight ones are a stake of one
        // credit on each symbol.
        var rtp = PayoutReport.ExactReturn(GoalTables.ForSelector(""), [1, 1, 1, 1, 1, 1, 1, 1]);
        // The invariant culture writes a space before the percent sign and the help does not, so
        // it is taken out before comparing.
        Assert.Contains(rtp.ToString("P2", CultureInfo.InvariantCulture).Replace(" %", "%", StringComparison.Ordinal), body, StringComparison.Ordinal);
        Assert.Contains("(default), at one credit on every symbol", body, StringComparison.Ordinal);
        // Finds the row by its name, so the order of the seven symbols may change; a missing or
        // doubled CHERRY fails here.
        var cherry = Enumerable.Range(0, 7).Single(i => run.Text("HelpPaySymbol" + i + "Name") == "CHERRY");
        Assert.Equal("x2 · x5 (3 lamps)", run.Text("HelpPaySymbol" + cherry + "Text"));

        // While the panel is open the table's keys do not reach it.
        run.Host.Key("1");
        Assert.Equal(0, Scene1.lstBets[0]);
        run.Host.Key("Right");
        Assert.StartsWith("HELP 2/4: BONUS LAMPS", run.Text("PanelHelpTitle"), StringComparison.Ordinal);
        // The first Left goes back from page 2 to 1, and the second wraps round to page 4.
        run.Host.Key("Left");
        run.Host.Key("Left");
        Assert.StartsWith("HELP 4/4: KEYS", run.Text("PanelHelpTitle"), StringComparison.Ordinal);
        run.Host.Key("Escape");
        Assert.False(run.Host.Object("PanelHelp").activeSelf);
        // The key that was ignored under the panel places a bet again once it is closed.
        run.Host.Key("1");
        Assert.Equal(1, Scene1.lstBets[0]);

        // The "?" button opens it too.
        run.Host.TapObject("btnHelp");
        Assert.True(run.Host.Object("PanelHelp").activeSelf);
    }

    [Theory]
    [InlineData("", "default")]
    [InlineData("2", "table 2")]
    public void TheHelpTellsTheReturnOfTheGoalTableInUseExactForTheGoalLampsAndSimulatedWithTheBonusLamps(string selector, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        var exact = PayoutReport.ExactReturn(GoalTables.ForSelector(selector), [1, 1, 1, 1, 1, 1, 1, 1]);
        var line = HelpContent.ReturnLine(selector);
        // The simulated return is shown with one decimal and the exact one with two. Both are
        // stored as fractions, hence the factor of 100.
        Assert.Contains(string.Create(inv, $"({name}), at one credit on every symbol: {ReturnFigures.Simulated(selector) * 100:F1}% with the bonus lamps (simulated"), line, StringComparison.Ordinal);
        Assert.Contains(string.Create(inv, $"The goal lamps alone return {exact * 100:F2}% (exact"), line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void TheSimulatedReturnTheHelpShowsStillMatchesTheTables(string selector)
    {
        // A fresh seed and a tenth of the games: the stored figure must lie within both intervals of it.
        var figures = PayoutReport.Simulate(selector, [1, 1, 1, 1, 1, 1, 1, 1], 4 * PayoutSimulator.ChunkGames, seed: 11);
        // Both figures are estimates, so the gap allowed is the sum of their half widths. A change
        // to the tables that moves the return further than that fails here until the stored figure
        // is renewed.
        Assert.InRange(ReturnFigures.Simulated(selector), figures.ReturnToPlayer - figures.ConfidenceHalfWidth - ReturnFigures.HalfWidth, figures.ReturnToPlayer + figures.ConfidenceHalfWidth + ReturnFigures.HalfWidth);
    }

    [Fact]
    public void SettingsChangeFromTheKeyboardAreStoredAtOnceAndKeptAfterARestart()
    {
        string prefs;
        using (var run = TableRun.Start().PastLogin())
        {
            run.Host.Key("F2");
            Assert.True(run.Host.Object("PanelSettings").activeSelf);
            // The volume row is selected when the panel opens, and Left lowers it by 10.
            run.Host.Key("Left");
            Assert.Equal(PlayerSettings.DefaultVolume - 10, PlayerSettings.Volume);
            // Two steps down pass the mute row and reach the third, which Enter switches; the next
            // one down is switched with Space. Mute, which was only passed over, must still be
            // off.
            run.Host.Key("Down");
            run.Host.Key("Down");
            run.Host.Key("Enter");
            run.Host.Key("Down");
            run.Host.Key("Space");
            Assert.True(PlayerSettings.MuteWhenUnfocused);
            Assert.True(PlayerSettings.ReducedFlashing);
            Assert.False(PlayerSettings.Mute);
            Assert.Equal("Reduced flashing: ON", run.Text("SettingsRow3Text"));
            run.Host.TapObject("SettingsRow1");
            Assert.True(PlayerSettings.Mute);
            // Muting silences the output but leaves the stored volume alone, which is why the
            // restart below still finds 70.
            Assert.Equal(0f, PlayerSettings.EffectiveVolume(focused: true));
            run.Host.Key("Escape");
            Assert.False(run.Host.Object("PanelSettings").activeSelf);
            run.Step();
            // Read while the first run is still alive, so the settings must have reached the file
            // without waiting for the game to close.
            prefs = File.ReadAllText(Path.Combine(run.Root, "preferences.json"));
        }

        // The second run has a folder of its own, and the saved file is put there before the game
        // starts and reads it.
        using var again = TableRun.Start(prepare: root => File.WriteAllText(Path.Combine(root, "preferences.json"), prefs)).PastLogin();
        // 70 is the default of 80 less the one step of 10. Fullscreen was never touched and keeps
        // its default.
        Assert.Equal((70, true, true, true, false), (PlayerSettings.Volume, PlayerSettings.Mute, PlayerSettings.MuteWhenUnfocused, PlayerSettings.ReducedFlashing, PlayerSettings.Fullscreen));
        Assert.Equal(0f, PlayerSettings.EffectiveVolume(focused: true));
    }

    /// <summary>
    /// Today shows the time with seconds, another day of the same year its date without them, and
    /// 400 days back falls in the year before, so the year is added.
    /// </summary>
    [Theory]
    [InlineData(0, "14:05:09")]
    [InlineData(-1, "22 Dec 14:05")]
    [InlineData(-400, "18 Nov 2025 14:05")]
    public void AHistoryTimeShowsItsDateUnlessItIsTodayAndItsYearUnlessItIsThisOne(int days, string shown)
    {
        var today = new DateTime(2026, 12, 23);
        // The offset is the machine's own for that day, so the local time stays 14:05:09 in
        // whatever zone the test runs.
        var local = new DateTimeOffset(today.AddDays(days).AddHours(14).AddMinutes(5).AddSeconds(9), TimeZoneInfo.Local.GetUtcOffset(today.AddDays(days).AddHours(14)));
        Assert.Equal(shown, HistoryPanel.When(local, today));
    }

    [Fact]
    public void ClicksRightOfTheVolumeRowsMiddleRaiseItAndLeftOfItLowerItStoppingAtTheEndsAsTheKeysDo()
    {
        using var run = TableRun.Start().PastLogin();
        run.Host.Key("F2");
        var (x, y, w, h) = run.Host.Object("SettingsRow0").transform.WorldRect;
        // The two points lie at nine tenths and one tenth of the row's width, clearly on either
        // side of its middle, and at half its height.
        var right = new System.Numerics.Vector2(x + (w * 0.9f), y + (h / 2));
        var left = new System.Numerics.Vector2(x + (w * 0.1f), y + (h / 2));
        var seen = new List<int>();
        foreach (var at in new[] { right, right, right, left, left })
        {
            run.Host.Tap(at);
            seen.Add(PlayerSettings.Volume);
        }

        // From the default of 80 the third click to the right finds the volume already at 100 and
        // leaves it there.
        Assert.Equal([90, 100, 100, 90, 80], seen);
        // Eight clicks bring 80 down to 0, and the last two must not take it below.
        for (var i = 0; i < 10; i++)
        {
            run.Host.Tap(left);
        }

        Assert.Equal(0, PlayerSettings.Volume);
        run.Host.Key("Left");
        Assert.Equal(0, PlayerSettings.Volume);
        // Ten presses reach 100 from 0, and two more test the upper end with the keys.
        for (var i = 0; i < 12; i++)
        {
            run.Host.Key("Right");
        }

        Assert.Equal(100, PlayerSettings.Volume);
        Assert.Equal("Sound effects volume: 100 %", run.Text("SettingsRow0Text"));
    }

    [Fact]
    public void AGameRunsOnAtItsOwnTimingBehindTheHistoryPanelWhichThenShowsIt()
    {
        var plain = FramesToPlay(null, out _);
        var behind = FramesToPlay("F3", out var text);

        // Both runs play the same seeded game, so an equal number of frames means the panel
        // neither paused nor slowed it.
        Assert.Equal(plain, behind);
        Assert.Contains("This session: ", text, StringComparison.Ordinal);
        // The single bet of 2 that FramesToPlay places on index 7, which is CHERRY.
        Assert.Contains("1 game, staked 2", text, StringComparison.Ordinal);
        Assert.Contains("stakes CHERRY: 2\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("F1")]
    [InlineData("F2")]
    public void AGameRunsOnAtItsOwnTimingBehindTheHelpAndTheSettings(string key)
    {
        Assert.Equal(FramesToPlay(null, out _), FramesToPlay(key, out _));
    }

    [Fact]
    public void TheHistoryShowsItsTenGamesFiveToAPageTurnedWithTheArrows()
    {
        // Game i is i minutes old, with i credits on ORANGE, one on CHERRY, a credit of 100 - i
        // and a win of i, so each line on the panel tells which game it is. Only game 3 has a
        // bonus lamp. Twelve are written although the panel shows ten, to test that the oldest two
        // drop out.
        var games = Enumerable.Range(0, 12).Select(i => new GameRecord(new DateTimeOffset(Fruvela.Engine.Hosting.HeadlessHost.Epoch.AddMinutes(-i)), [0, 0, 0, 0, 0, 0, i, 1], 5, i == 3 ? 9 : null, 2, 100 - i, i)).ToList();
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { Version = 1, Games = games });
        using var run = TableRun.Start(prepare: root =>
        {
            // The file has to be in place before the table starts, so it is written in the prepare
            // step.
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllBytes(Path.Combine(root, "data", HistoryFile.FileName), json);
        }).PastLogin();

        run.Host.Key("F3");
        var first = run.Text("PanelHistoryBody");
        Assert.Contains("Games 1 to 5 of 10, newest first", first, StringComparison.Ordinal);
        // Game 0 has nothing on ORANGE, and a symbol without a stake is not listed.
        Assert.Contains("stakes CHERRY: 1\n", first.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("stakes ORANGE: 4 · CHERRY: 1", first, StringComparison.Ordinal);
        // This is game 4, the last on the first page: credit 100 - 4 = 96 and a win of 4.
        Assert.Contains("paid 2 · credit 96 · win 4", first, StringComparison.Ordinal);
        Assert.Contains("bonus of lamp 9", first, StringComparison.Ordinal);
        Assert.DoesNotContain("ORANGE: 5 ", first, StringComparison.Ordinal);

        run.Host.Key("Right");
        var second = run.Text("PanelHistoryBody");
        Assert.Contains("Games 6 to 10 of 10", second, StringComparison.Ordinal);
        Assert.Contains("ORANGE: 5 ", second, StringComparison.Ordinal);
        Assert.Contains("ORANGE: 9 ", second, StringComparison.Ordinal);
        // Game 9 is the tenth and last one shown, so games 10 and 11 must not appear.
        Assert.DoesNotContain("ORANGE: 10 ", second, StringComparison.Ordinal);

        // Right on the last page wraps round to the first.
        run.Host.Key("Right");
        Assert.Contains("Games 1 to 5 of 10", run.Text("PanelHistoryBody"), StringComparison.Ordinal);
        run.Host.Key("Escape");
        Assert.False(run.Host.Object("PanelHistory").activeSelf);
    }

    /// <summary>
    /// Plays one game with a fixed seed and bet and returns the frames from the press on play until
    /// the table is at rest. The key, if any, is sent 30 frames in, so the panel opens in the
    /// middle of the game; text receives the history panel's body at the end.
    /// </summary>
    private static int FramesToPlay(string? panelKey, out string text)
    {
        using var run = TableRun.Start(seed: 4).PastLogin();
        run.Bet(7, 2);
        run.PressPlay();
        run.Step(30);
        if (panelKey is not null)
        {
            run.Host.Key(panelKey);
            Assert.True(PanelWindow.AnyOpen, panelKey + " opens its panel");
            if (panelKey == "F3")
            {
                // The game in play is not part of the history until it has ended.
                Assert.Contains("No games yet.", run.Text("PanelHistoryBody"), StringComparison.Ordinal);
            }
        }

        // Starts at 30 for the frames already stepped above.
        var frames = 30;
        while (run.Table.gameState != GameState.NORMAL)
        {
            run.Step();
            frames++;
        }

        run.Step();
        // A panel that was opened must still be open now, otherwise part of the game would have
        // run without it and the comparison would mean little.
        Assert.Equal(panelKey is not null, PanelWindow.AnyOpen);
        text = run.Text("PanelHistoryBody");
        return frames;
    }
}
