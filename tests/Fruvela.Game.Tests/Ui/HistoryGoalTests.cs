/*
 * Tests how the history panel names the goal of a game. One test plays a real game onto lamp 19
 * and compares the panel with the payout, and the other passes hand-made records straight to
 * HistoryPanel.GoalName.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The history names each game's goal with the multiplier drawn for that game, not the lamp's choices.</summary>
public sealed class HistoryGoalTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void AGameOnADrawingLampShowsItsDrawnMultiplier(int seed)
    {
        using var run = TableRun.Start(seed: seed).PastLogin();
        run.PlayOntoLamp(19, stakeSymbol: 2, stake: 1);
        // The multiplier is read from the payout and not fixed per seed; Single also requires that
        // lamp 19 paid exactly once.
        var drawn = Assert.Single(run.Paid, p => p.Lamp == 19).Multiplier;
        run.Host.Key("F3");
        var text = run.Text("PanelHistoryBody");

        Assert.Contains($"lamp 19: STAR x{drawn}\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        // The word appears only where the choices are listed, as in "STAR x20, x30 or x40".
        Assert.DoesNotContain(" or ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A record without a multiplier falls back to the lamp's choices, and "ONCE MORE" is named
    /// without one even when the record has it.
    /// </summary>
    public static TheoryData<int, int?, string> Names => new()
    {
        // goal lamp, multiplier kept, name shown
        { 19, 30, "STAR x30" },
        { 19, null, "STAR x20, x30 or x40" },
        { 10, 5, "CHERRY x5" },
        { 2, 50, "BAR x50" },
        { 9, 2, "ONCE MORE" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void AGoalIsNamedWithItsMultiplierWhereTheRecordKeptOne(int goal, int? multiplier, string name)
    {
        var game = new GameRecord(DateTimeOffset.UnixEpoch, new int[8], goal, null, 0, 0, 0, multiplier);
        Assert.Equal(name, HistoryPanel.GoalName(game));
    }
}
