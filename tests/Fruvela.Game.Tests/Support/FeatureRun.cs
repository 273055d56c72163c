using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>What one feature step did, as a player would see and hear it.</summary>
public sealed record FeatureStep(int TemplateStep, int[] Lit, int[] PaidLamps, int Won, string[] Sounds, float Timer, GameState State);

/// <summary>A table brought into a feature by forced stakes, with the feature's winning lamps set by the test.</summary>
public static class FeatureRun
{
    /// <summary>
    /// Stakes <paramref name="onSymbol0"/> and 9 credits on symbols 0 and 1 (plus <paramref name="more"/>),
    /// plays until the chase stops on the feature lamp, and hands the feature <paramref name="winners"/>.
    /// </summary>
    public static TableRun Enter(int onSymbol0, int[]? winners, (int Symbol, int Times)[]? more = null, float frameTime = 1f / 60f)
    {
        var run = TableRun.Start(frameTime: frameTime, record: TableRun.Record(credit: 1000));
        run.Bet(0, onSymbol0);
        run.Bet(1, 9);
        foreach (var (symbol, times) in more ?? [])
        {
            run.Bet(symbol, times);
        }

        run.PressPlay();
        Assert.True(run.Host.StepUntil(() => run.Table.gameState is not (GameState.PLAYING_START or GameState.NORMAL), 20_000));
        run.Table.iRunGoalSpecial = winners;
        run.Host.Scene.TakeStartedSounds();
        return run;
    }

    /// <summary>Takes one step of the running feature straight away and notes what it did.</summary>
    public static FeatureStep StepFeature(this TableRun run)
    {
        var table = run.Table;
        var paidBefore = run.Paid.Count;
        var wonBefore = Scene1.yourWin;
        var s = Scene1.iStep;
        switch (table.gameState)
        {
            case GameState.PLAYING_START_SPECIAL2: table.changeState2(); break;
            case GameState.PLAYING_START_SPECIAL3: table.changeState3(); break;
            case GameState.PLAYING_START_SPECIAL4: table.changeState4(); break;
            case GameState.PLAYING_START_SPECIAL5: table.changeState5(); break;
            case GameState.PLAYING_START_SPECIAL6: table.changeState6(); break;
            default: Assert.Fail($"no feature runs in {table.gameState}"); break;
        }

        var paid = run.Paid.Skip(paidBefore).Select(p => p.Lamp).ToArray();
        var lit = Enumerable.Range(0, 24).Where(i => Scene1.lstLights[i].ShownIndex != 0).ToArray();
        var sounds = run.Host.Scene.TakeStartedSounds().Select(x => x.name).ToArray();
        return new FeatureStep(s, lit, paid, Scene1.yourWin - wonBefore, sounds, Scene1.timer, table.gameState);
    }

    /// <summary>Steps the feature until it ends; fails when it runs on past the limit.</summary>
    public static List<FeatureStep> StepToEnd(this TableRun run, int limit = 400)
    {
        var steps = new List<FeatureStep>();
        while (run.Table.gameState != GameState.PLAYING_END)
        {
            Assert.True(steps.Count < limit, "the feature never ended");
            steps.Add(run.StepFeature());
        }

        return steps;
    }

    public static int[] MarkersLit() =>
        [.. Enumerable.Range(0, 24).Where(i => Scene1.lstCellStates[i].ShownIndex != 0)];
}
