namespace Fruvela.Engine;

/// <summary>The one seedable random source of a run; tests may put a scripted one in its place.</summary>
public class RandomSource
{
    private Random _random;

    public RandomSource(int seed) => _random = new Random(seed);

    public RandomSource() => _random = new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform integer n with a &lt;= n &lt; b; a when the range is empty.</summary>
    public virtual int Range(int a, int b) => b <= a ? a : _random.Next(a, b);
}

/// <summary>Uniform integers a &lt;= n &lt; b from the running world's source.</summary>
public static class GameRandom
{
    public static int Range(int a, int b) => World.Current.Random.Range(a, b);
}
