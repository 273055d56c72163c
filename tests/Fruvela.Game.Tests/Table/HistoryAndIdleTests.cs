/*
 * Checks the game history and what the table does when left alone. Finished games go into a
 * history that is saved in the data folder and read back at the next start, so the tests either
 * carry the saved bytes into a second run or plant a file of their own through WriteHistory before
 * the table starts. The remaining tests read the session line logged on quitting and watch the
 * idle pattern that starts after thirty seconds without input.
 */
using System.Text.Json;
using Fruvela.Engine;
using Fruvela.Engine.Hosting;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class HistoryAndIdleTests
{
    [Fact]
    public void After12GamesTheHistoryHoldsTheLast10NewestFirstAndSurvivesARestart()
    {
        byte[] saved;
        var goals = new List<int>();
        using (var run = TableRun.Start(seed: 5))
        {
            run.Host.FollowFrameClock();
            // Twelve games at 3 a game cost 36, so the credit cannot run out during the loop.
            Scene1.yourScore = 1000;
            run.Bet(7, 2);
            run.Bet(4, 1);
            for (var game = 0; game < 12; game++)
            {
                var winBefore = Scene1.yourWin;
                run.PressPlay();
                // The goal is noted while the game is still running, to be matched later against
                // what the history stored.
                goals.Add(run.Table.iRunGoal);
                run.StepUntilIdle();
                var newest = run.History.Games[0];
                // A payout goes to the win and not to the credit, so the growth of yourWin over
                // one game is what it paid.
                Assert.Equal(Scene1.yourWin - winBefore, newest.Paid);
                Assert.Equal((Scene1.yourScore, Scene1.yourWin), (newest.Credit, newest.Win));
            }

            var history = run.History;
            Assert.Equal(12, history.Games.Count);
            var shown = history.Recent.ToList();
            Assert.Equal(10, shown.Count);
            // Goals are collected oldest first. Reversed and cut to ten they are games 12 down to
            // 3, the order in which Recent gives them.
            Assert.Equal(Enumerable.Reverse(goals).Take(10), shown.Select(g => g.Goal));
            // The bets were placed once, before the loop; START stakes them again for each game,
            // so every record holds 1 on symbol 4 and 2 on symbol 7.
            Assert.All(shown, g => Assert.Equal([0, 0, 0, 0, 1, 0, 0, 2], g.Stakes));
            Assert.True(shown.Zip(shown.Skip(1)).All(p => p.First.Time > p.Second.Time), "newest first");
            saved = File.ReadAllBytes(Path.Combine(run.Root, "data", HistoryFile.FileName));
        }

        using var again = TableRun.Start(prepare: root => WriteHistory(root, saved));
        Assert.Equal(Enumerable.Reverse(goals).Take(10), again.History.Recent.Select(g => g.Goal));
        // Games loaded from disk do not count towards the new session.
        Assert.Equal(0, again.History.Session.Games);
    }

    [Fact]
    public void TheHistoryKeepsAtMost100Games()
    {
        // A full history, newest first, one minute apart. Its stakes lie on symbol 0, so the new
        // game on symbol 7 can be told from them.
        var many = Enumerable.Range(0, 100).Select(i => new GameRecord(new DateTimeOffset(HeadlessHost.Epoch.AddMinutes(-i)), [1, 0, 0, 0, 0, 0, 0, 0], i % 24, null, 0, 50, 0)).ToList();
        using var run = TableRun.Start(prepare: root => WriteHistory(root, JsonSerializer.SerializeToUtf8Bytes(new { Version = 1, Games = many })));
        Assert.Equal(100, run.History.Games.Count);
        run.Bet(7);
        run.PressPlay();
        run.StepUntilIdle();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(run.Root, "data", HistoryFile.FileName)));
        var games = doc.RootElement.GetProperty("Games");
        Assert.Equal(100, games.GetArrayLength());
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 1], games[0].GetProperty("Stakes").EnumerateArray().Select(e => e.GetInt32()));
        // The new game takes place 0 and moves the rest down one, so place 99 holds old record 98
        // with goal 98 % 24 = 2, and old record 99 has dropped out.
        Assert.Equal(98 % 24, games[99].GetProperty("Goal").GetInt32());
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, a record with two stakes instead of eight,
    /// and a goal of 99 where the lamps run from 0 to 23.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Version\":1,\"Games\":[{\"Stakes\":[1,2]}]}")]
    [InlineData("{\"Version\":1,\"Games\":[{\"Time\":\"2026-01-01T10:00:00+00:00\",\"Stakes\":[0,0,0,0,0,0,0,1],\"Goal\":99,\"Paid\":0,\"Credit\":9,\"Win\":0}]}")]
    public void ADamagedHistoryIsSetAsideWithALogLineAndANewOneStarted(string damaged)
    {
        using var run = TableRun.Start(prepare: root => WriteHistory(root, System.Text.Encoding.UTF8.GetBytes(damaged)));
        var data = Path.Combine(run.Root, "data");

        Assert.Empty(run.History.Games);
        Assert.Contains(run.Host.Log, l => l.StartsWith("history: ", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(data, "history.damaged-*.json"));
        // The damaged text must survive unchanged under its new name.
        Assert.Equal(damaged, File.ReadAllText(aside));

        run.Bet(7);
        run.PressPlay();
        run.StepUntilIdle();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, HistoryFile.FileName)));
        Assert.Equal(1, doc.RootElement.GetProperty("Games").GetArrayLength());
    }

    [Fact]
    public void QuittingWritesTheSessionSummaryAsOneLogLine()
    {
        using var run = TableRun.Start(seed: 2);
        run.Bet(7, 3);
        run.PressPlay();
        run.StepUntilIdle();
        // START repeats the stake of 3, which makes the 6 staked in the summary.
        run.PressPlay();
        run.StepUntilIdle();
        var paid = run.History.Games.Sum(g => g.Paid);

        run.Host.Quit();

        var line = Assert.Single(run.Host.Log, l => l.StartsWith("session: ", StringComparison.Ordinal));
        // Only a net above zero gets a plus sign: 10 paid gives +4, 6 paid gives 0 and nothing
        // paid gives -6.
        Assert.Contains($"2 games, staked 6, paid {paid}, net {(paid - 6 > 0 ? "+" : "")}{paid - 6}", line, StringComparison.Ordinal);
        Assert.Matches(@"session: \d+ min \d+ s played", line);
    }

    [Fact]
    public void After30SWithoutInputTheRingPlaysItsIdlePatternOverTheLampsUntilTheFirstInput()
    {
        using var run = TableRun.Start();
        run.Bet(7);
        run.PressPlay();
        run.StepUntilIdle();
        var attract = run.Host.Get<AttractMode>("AttractMode");
        var lamps = Scene1.lstLights.Select(l => (l.ShownIndex, l.image!.sprite)).ToList();
        var state = (Scene1.yourScore, Scene1.yourWin, run.Table.iLastIndex, Scene1.lstBets.Sum());

        // 29 s is just short of the limit, and the further 1.2 s passes it at 30.2 s.
        run.Host.StepSeconds(29f);
        Assert.False(attract.Active);
        run.Host.StepSeconds(1.2f);
        Assert.True(attract.Active);
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            run.Host.StepSeconds(AttractMode.StepSeconds);
            // Writes one frame of the pattern as text, with the sprite name of each lit overlay
            // and "-" for a hidden one, so the set counts distinct frames.
            seen.Add(string.Join(',', Enumerable.Range(0, 24).Select(l => run.Host.Object("Light" + l + "Idle").activeSelf ? run.Host.Get<Image>("Light" + l + "Idle").sprite!.Name : "-")));
        }

        Assert.True(seen.Count > 10, "the pattern moves");
        // The pattern is drawn on separate Idle objects, so the real lamps must keep their index
        // and sprite.
        Assert.Equal(lamps, Scene1.lstLights.Select(l => (l.ShownIndex, l.image!.sprite)).ToList());
        Assert.Equal(state, (Scene1.yourScore, Scene1.yourWin, run.Table.iLastIndex, Scene1.lstBets.Sum()));
        Assert.Equal(GameState.NORMAL, run.Table.gameState);

        run.Host.Key("Z");
        run.Step();
        Assert.False(attract.Active);
        Assert.All(Enumerable.Range(0, 24), l => Assert.False(run.Host.Object("Light" + l + "Idle").activeSelf));
    }

    private static void WriteHistory(string root, byte[] content)
    {
        // Writing a file does not create its folder, so the folder has to come first.
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllBytes(Path.Combine(root, "data", HistoryFile.FileName), content);
    }
}
