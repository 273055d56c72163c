/*
 * Checks on a running table what SceneManager does to the login panel and leaderboard on the way
 * back to the game, and that asking for the ranking sends one request and marks the list for
 * display.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

public sealed class SceneManagerTests
{
    [Fact]
    public void BackToTheTableKeepsTheLoginPanelWhileNotLoggedInAndHidesTheLeaderboard()
    {
        using var run = TableRun.Start();
        var login = run.LoginPanel();
        var rank = RankManager.Instance!;
        // Creates a panel only if the scene supplied none, so there is something to hide.
        rank.PanelHighscore ??= run.Host.Scene.CreateObject("PanelHighscore");
        rank.PanelHighscore.SetActive(true);
        LoginManager.Instance!.isLoginKey = "";

        SceneManager.Instance!.showGameScene();

        Assert.True(login.activeSelf);
        Assert.False(rank.PanelHighscore.activeSelf);
    }

    [Fact]
    public void ShowRankAsksForTheLeaderboardToShowItWhenItArrives()
    {
        using var run = TableRun.Start();
        run.StepUntilAnswered();
        // Start-up may already have sent such requests, so only the increase counts.
        var before = run.Server.SentOf("ScoreHigh").Count;

        SceneManager.Instance!.showRank();

        Assert.Equal(before + 1, run.Server.SentOf("ScoreHigh").Count);
        Assert.True(RankManager.Instance!.isDisplay);
    }
}
