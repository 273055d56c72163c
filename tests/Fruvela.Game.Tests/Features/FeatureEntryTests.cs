using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

/// <summary>
/// What the table decides when the light stops on a feature lamp, with the random source scripted draw by
/// draw: the outcome of a jump lamp, the lamp-3 colour, and which lamps each feature is handed.
/// </summary>
public sealed class FeatureEntryTests : IDisposable
{
    private readonly TableRun _run = TableRun.Start();

    public void Dispose() => _run.Dispose();

    // Symbol 1 unstaked, so a lamp-9 or lamp-21 jump asked for an unstaked big-2 lamp finds lamp 15 alone.
    private static readonly int[] OneFree = [1, 0, 1, 1, 1, 1, 1, 1];
    private static readonly int[] AllStaked = [1, 1, 1, 1, 1, 1, 1, 1];

    public static TheoryData<int, int[], int[], int[]?> Entries => new()
    {
        // lamp, stakes, script of draws in the order they are made, winning lamps handed to the feature
        { 9, OneFree, [1, 0], [15] },
        { 9, OneFree, [4, 0], [15] },
        { 9, OneFree, [2, 2], [7] },
        { 9, OneFree, [3, 3, 1, 0, 1, 1, 1, 2], [5, 8, 11] },
        { 9, OneFree, [3, 4, 45, 0, 45, 0, 45, 1, 10, 8, 89, 2], [7, 15, 22, 4] },
        { 9, OneFree, [5], null },
        { 21, OneFree, [1, 0], [15] },
        { 21, OneFree, [2, 50], [2] },
        { 21, OneFree, [2, 90], [2] },
        { 21, OneFree, [2, 89], [3] },
        { 21, OneFree, [2, 1, 1], [19] },
        { 21, OneFree, [3, 5, 1, 0, 1, 1, 1, 2, 1, 3, 66, 1], [5, 8, 11, 14, 15] },
        { 21, OneFree, [5], null },
        { 2, AllStaked, [6, 1, 0, 1], [5, 8] },
        { 4, AllStaked, [1, 0, 1, 1, 1, 2], [5, 8, 11] },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void TheStopOnAFeatureLampDrawsItsOutcomeAndItsLampsInOrder(int lamp, int[] stakes, int[] script, int[]? winners)
    {
        stakes.CopyTo(Scene1.lstBets, 0);
        _run.Table.iCell = _run.Table.iRunGoal = lamp;
        var random = ScriptedRandom.Use(script);
        _run.Table.arriveOnGoal(LibSound.Instance!);

        Assert.Equal(winners, _run.Table.iRunGoalSpecial);
        Assert.Equal(0, random.Left);
        Assert.Equal(0, Scene1.iStep);
        var (state, beep) = lamp switch
        {
            9 => (GameState.PLAYING_START_SPECIAL5, LibSound.Instance!.sSpecialBeep1!),
            21 => (GameState.PLAYING_START_SPECIAL6, LibSound.Instance!.sSpecialBeep2!),
            2 => (GameState.PLAYING_START_SPECIAL2, LibSound.Instance!.sSpecialRound4!),
            _ => (GameState.PLAYING_START_SPECIAL4, null),
        };
        Assert.Equal(state, _run.Table.gameState);
        Assert.Equal(beep?.clip!.length ?? 0f, Scene1.timer);
        Assert.True((beep ?? LibSound.Instance!.sSpecialRound4!).isPlaying);
    }

    [Theory]
    [InlineData(1, Scene1.LightColor.PURPLE)]
    [InlineData(2, Scene1.LightColor.ORANGE)]
    [InlineData(3, Scene1.LightColor.GREEN)]
    public void TheLamp3FeatureDrawsItsColourBeforeItsLamps(int draw, Scene1.LightColor colour)
    {
        AllStaked.CopyTo(Scene1.lstBets, 0);
        _run.Table.iCell = _run.Table.iRunGoal = 3;
        Scene1.timer = 0.41f;
        var random = ScriptedRandom.Use(draw, 1, 0, 1, 1, 2);
        _run.Table.arriveOnGoal(LibSound.Instance!);

        Assert.Equal(colour, _run.Table.lightColor);
        Assert.Equal([5, 8, 11], _run.Table.iRunGoalSpecial!);
        Assert.Equal((1, 4), random.Asked[0]);
        Assert.Equal(0, random.Left);
        Assert.Equal(GameState.PLAYING_START_SPECIAL3, _run.Table.gameState);
        Assert.Equal(0.41f, Scene1.timer);
    }
}
