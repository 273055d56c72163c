namespace Fruvela.Game;

/// <summary>Additions to the credit and win counters stop at the largest 32-bit value instead of wrapping.</summary>
public static class Counters
{
    public static int Add(int counter, long amount) => (int)Math.Min(counter + amount, int.MaxValue);

    /// <summary>How much <paramref name="counter"/> can still take before it is full.</summary>
    public static int Room(int counter) => int.MaxValue - Math.Max(counter, 0);
}
