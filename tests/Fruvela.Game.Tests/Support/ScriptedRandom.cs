using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>
/// A random source that answers with the values a test wrote down, in order, and notes every range asked;
/// it fails when asked for more draws than written or for a value outside the range asked.
/// </summary>
public sealed class ScriptedRandom(params int[] values) : RandomSource(0)
{
    private readonly Queue<int> _values = new(values);

    public List<(int A, int B)> Asked { get; } = [];

    public int Left => _values.Count;

    public override int Range(int a, int b)
    {
        Asked.Add((a, b));
        Assert.True(_values.Count > 0, $"unscripted draw {a}..{b - 1}");
        var v = _values.Dequeue();
        Assert.InRange(v, a, b - 1);
        return v;
    }

    /// <summary>Puts a script in place of the current world's source.</summary>
    public static ScriptedRandom Use(params int[] values)
    {
        var script = new ScriptedRandom(values);
        World.Current.Random = script;
        return script;
    }
}
