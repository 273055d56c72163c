namespace Fruvela.Game;

public enum LampKind
{
    Small,
    Big1,
    Big1Low,
    Big2,
    Feature2,
    Feature3,
    Feature4,
    Feature9,
    Feature21,
}

/// <summary>Each ring lamp's bet symbol and kind.</summary>
public static class LampTable
{
    /// <summary>Bet symbol of each lamp; -1 for lamp 4 (all symbols) and lamps 9 and 21 (none).</summary>
    public static readonly int[] Symbol = [4, 6, 0, 0, -1, 7, 5, 3, 3, -1, 7, 6, 6, 4, 1, 1, 7, 5, 5, 2, 2, -1, 7, 4];

    public static readonly LampKind[] Kind =
    [
        LampKind.Big1, LampKind.Big1, LampKind.Feature2, LampKind.Feature3, LampKind.Feature4, LampKind.Small,
        LampKind.Big1, LampKind.Big2, LampKind.Small, LampKind.Feature9, LampKind.Big1Low, LampKind.Small,
        LampKind.Big1, LampKind.Big1, LampKind.Small, LampKind.Big2, LampKind.Big1Low, LampKind.Small,
        LampKind.Big1, LampKind.Big2, LampKind.Small, LampKind.Feature21, LampKind.Big1Low, LampKind.Small,
    ];

    /// <summary>Expected multiplier of a lamp's own payment (the feature lamps' fixed ones; 0 where it pays no multiple).</summary>
    public static double ExpectedMultiplier(int lamp) => Kind[lamp] switch
    {
        LampKind.Small => 2,
        LampKind.Big1 => (0.8 * 10) + (0.2 * 15),
        LampKind.Big1Low => 5,
        LampKind.Big2 => (0.8 * 20) + (0.1 * 30) + (0.1 * 40),
        LampKind.Feature2 => 50,
        LampKind.Feature3 => 100,
        _ => 0,
    };
}
