using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class ClassWideStateTests
{
    /// <summary>
    /// A played game leaves the class-wide fields changed; the one reset must give every static of the
    /// game back as a fresh start has it, so a new static that the reset misses fails here.
    /// </summary>
    [Fact]
    public void TheResetGivesEveryStaticOfTheGameBackAsAFreshStartHasIt()
    {
        using (var run = TableRun.Start(seed: 4).PastLogin())
        {
            run.Step(5);
            run.Bet(7, 3);
            run.Bet(2, 1);
            run.PressPlay();
            run.StepUntilIdle();
            run.Press("btnRank");
            run.Release("btnRank");
            run.Step(30);
            Assert.NotEqual(0, Scene1.PlayedCount);
        }

        ClassWideState.Reset();
        var assembly = typeof(Scene1).Assembly;
        var differences = StaticState.Differences(StaticState.FreshOf(assembly), StaticState.Of(assembly));
        Assert.True(differences.Count == 0, "not reset:\n" + string.Join("\n", differences));
    }
}
