/*
 * Brings the table to a chosen moment, puts a full-screen advert over it and compares a snapshot
 * of the game's state before and after a long wait. The scripted ad source holds its advert until
 * Release, so the test decides when it appears. Closing the advert must resume the sounds and let
 * the game finish. The other tests mark the limits of the hold: delayed saves and the advert's own
 * countdown go on, and a banner stops nothing.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ads;

/// <summary>A full-screen advert holds the table's game where it is; the game goes on from there when it closes.</summary>
public sealed class AdvertHoldTests
{
    public static TheoryData<string> Moments => new() { "chase", "feature", "end pause", "double-up draw" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void TheGameWaitsUnderAFullScreenAdvertAndGoesOnWhenItCloses(string moment)
    {
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Fill(AdFormat.Interstitial).Hold(AdFormat.Interstitial), record: TableRun.Record(credit: 100, win: 20));
        run.PastLogin();
        // Goal 2 leads into the feature the test waits for; goal 10 ends as a plain game.
        var goal = moment == "feature" ? 2 : 10;
        if (moment == "double-up draw")
        {
            run.Press("btnBetSmall");
        }
        else
        {
            run.Bet(0, 2);
            run.Random.GoalOn(goal);
            run.PressPlay();
        }

        var reached = moment switch
        {
            "chase" => run.Host.StepUntil(() => run.Table.iRunIndex > 3, 600),
            "feature" => run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_START_SPECIAL2, 3000),
            "end pause" => run.Host.StepUntil(() => run.Table.gameState == GameState.PLAYING_END, 3000),
            _ => run.Table.gameState == GameState.PLAYING_BET_SMALL_BIG,
        };
        Assert.True(reached, "never reached the " + moment);

        // Released only now, so the advert cannot cover the table before the moment is reached.
        run.Ads.Release(AdFormat.Interstitial);
        run.StepUntilAds(() => run.AdLayer.FullScreen is InterstitialAd, "the interstitial on screen");
        // One more frame lets the hold take effect before the state is recorded.
        run.Step();
        var held = Snapshot(run);
        // Remembered so that exactly the sources the advert paused are checked for resuming.
        var paused = Sources(run).Where(s => s.IsPaused).ToList();
        run.StepSeconds(12);
        // Tuples compare by value, so a timer that moved by a single frame in the 12 seconds fails
        // here.
        Assert.Equal(held, Snapshot(run));
        Assert.DoesNotContain(Sources(run), s => s.IsSounding);

        Assert.True(run.AdLayer.CloseFullScreen());
        run.Step();
        Assert.All(paused, s => Assert.False(s.IsPaused));
        run.StepUntilIdle();
        if (moment is "chase" or "end pause")
        {
            // Checked only where the light should still rest on the goal: a feature moves on from
            // it, and the double-up never set one.
            Assert.Equal(goal, run.Table.iCell);
        }
    }

    [Fact]
    public void TheDelayedSaveAndTheAdvertKeepRunningWhileTheGameWaits()
    {
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Fill(AdFormat.Rewarded, reward: 10).Hold(AdFormat.Rewarded), record: TableRun.Record(credit: 0, win: 5));
        run.PastLogin();
        run.StepUntilAdsSettleExceptHeld();
        run.Press("btnTransfer");
        run.Release("btnTransfer");
        var saves = run.ServerSaves;
        run.Ads.Release(AdFormat.Rewarded);
        run.StepUntilAds(() => run.AdLayer.FullScreen is RewardedAd, "the rewarded advert on screen");
        // Outlasts the save's delay by three seconds, all of them spent under the open advert.
        run.StepSeconds(Scene1.DelayedSaveSeconds + 3);
        run.StepUntilAnswered();

        // Under the advert: the delayed save went out and the advert counted down and paid (its event
        // comes from the network's thread, so it is waited for).
        Assert.Equal(saves + 1, run.ServerSaves);
        Assert.Equal(0f, run.AdLayer.CountdownLeft);
        // The press on transfer moved one credit from win to an empty score, and the advert pays
        // 10, so the score is 11.
        run.StepUntilAds(() => Scene1.yourScore == 1 + 10, "the reward paid");
        Assert.NotNull(run.AdLayer.FullScreen);
    }

    [Fact]
    public void TheBannerHoldsNothing()
    {
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Fill(AdFormat.Banner), record: TableRun.Record());
        run.PastLogin();
        run.StepUntilAds(() => run.AdLayer.BannerDrawn, "the banner drawn");
        run.PlayOntoLamp(10, 0, 1);
        Assert.Equal(10, run.Table.iCell);
    }

    private static List<AudioSource> Sources(TableRun run) =>
        [.. run.Host.Scene.AllObjects.SelectMany(o => o.Components.OfType<AudioSource>())];

    /// <summary>
    /// Covers the state, the light, both timers, the counters and the shown number, so a part that
    /// runs on under the advert shows up as a difference.
    /// </summary>
    private static (GameState, int, int, float, int, float, int, int, string) Snapshot(TableRun run) =>
        (run.Table.gameState, run.Table.iCell, Scene1.iStep, Scene1.timer, dispSBScript.counter, dispSBScript.Instance!.timer, Scene1.yourWin, Scene1.yourScore, run.Text("txtDisplayBetNumber"));
}
