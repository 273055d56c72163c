using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>
/// The run's seeded source with a few draws steered: the next goal draw lands on a chosen lamp, or the
/// next draws answer with written values (each inside the range asked). Every other draw comes from the
/// seed, so the table reaches only states a real draw could give.
/// </summary>
public sealed class SteeredRandom(RandomSource seeded) : RandomSource(0)
{
    // The goal choice draws a default-table position over 0..120 (120 draws again).
    private const int GoalDrawEnd = GoalTables.Size + 1;

    private readonly Queue<int> _next = new();
    private int? _goalIndex;

    public void Next(params int[] values)
    {
        foreach (var v in values)
        {
            _next.Enqueue(v);
        }
    }

    /// <summary>The next goal draw picks a position of the default goal table that holds this lamp.</summary>
    public void GoalOn(int lamp)
    {
        var index = Array.IndexOf(GoalTables.Default, lamp);
        Assert.True(index >= 0, $"lamp {lamp} is not on the default goal table");
        _goalIndex = index;
    }

    /// <summary>The next double-up draw gives this number (1..4 small, 6..9 big).</summary>
    public void DoubleUpNumber(int number)
    {
        Assert.True(number is >= 1 and <= 4 or >= 6 and <= 9, $"a double-up never draws {number}");
        Next(number <= 4 ? Scene1.SmallDraws[0] : 1, number);
    }

    public override int Range(int a, int b)
    {
        if (_goalIndex is int goal && a == 0 && b == GoalDrawEnd)
        {
            _goalIndex = null;
            return goal;
        }

        if (_next.TryDequeue(out var v))
        {
            Assert.InRange(v, a, b - 1);
            return v;
        }

        return seeded.Range(a, b);
    }
}
