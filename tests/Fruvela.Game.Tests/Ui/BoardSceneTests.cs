/*
 * Builds the table against a server double whose ScoreHigh answer holds twenty rows, then opens
 * the leaderboard and scrolls it. Rows makes the JSON reply, and the test drives the scene through
 * the host: wait for answers, put the login away, open the board, then send wheel and keys. The
 * checks read the live scene objects, so each depends on the input sent just before it.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The leaderboard as the scene builds it: twenty rows scroll under the frame by wheel and keys.</summary>
public class BoardSceneTests
{
    /// <summary>
    /// Scores fall as the index rises, so the rows arrive in rank order: with a count of 20, Player
    /// 1 has 1900 and Player 20 has 0.
    /// </summary>
    private static string Rows(int count) =>
        "{\"status\": 1, \"data\": [" + string.Join(", ", Enumerable.Range(1, count).Select(i =>
            $"{{\"guser_name\": \"Player {i}\", \"guser_email\": \"****{i}@example.com\", \"guser_score\": {(count - i) * 100}, \"guser_code\": \"C{i}\"}}")) + "]}";

    [Fact]
    public void TwentyRowsScrollByWheelAndKeysAndEachRankShowsOnce()
    {
        using var run = TableRun.Start(server: ServerDouble.AnsweringEverything().Answer("ScoreHigh", Rows(20)));
        run.StepUntilAnswered();
        run.PutLoginAway();
        run.Host.Click("btnRank");
        run.StepUntilAnswered();
        run.Host.Click("btnRank");
        run.StepUntilAnswered();

        Assert.True(run.Host.Object("PanelHighscore").activeInHierarchy);
        var content = run.Host.Object("RankContent");
        // A child without a RankItemScript gives null, which OfType drops; a missing or doubled
        // rank then breaks the equality with 1 to 20.
        var numbers = content.Children.Select(r => r.GetComponent<RankItemScript>()?.RankNo).OfType<int>().Order();
        Assert.Equal(Enumerable.Range(1, 20), numbers);

        var list = run.Host.Get<ScrollRect>("RankList");
        Assert.True(list.canScroll);
        Assert.True(run.Host.Object("RankScrollTrack").activeSelf);
        var centre = run.Host.Object("RankList").transform.WorldCenter;
        run.Host.Wheel(centre, -1);
        Assert.Equal(105, list.offset, 0.01);
        run.Host.Key(Keys.End);
        Assert.Equal(list.maxOffset, list.offset, 0.01);

        // At the end the last row's lower edge sits just inside the list.
        var last = content.Children.Single(r => r.GetComponent<RankItemScript>()?.RankNo == 20).transform.WorldRect;
        var view = run.Host.Object("RankList").transform.WorldRect;
        Assert.InRange(view.Y + view.Height - (last.Y + last.Height), 0, 20);
        run.Host.Key(Keys.Home);
        Assert.Equal(0, list.offset, 0.01);

        // The table's keys do nothing while the board is open.
        var credit = Scene1.yourScore;
        run.Host.Key("1");
        Assert.Equal(credit, Scene1.yourScore);
    }
}
