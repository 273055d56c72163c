/*
 * Holds lists of lamp numbers in which a lamp's weight is how many of the 120 places it fills.
 * Three of them are the default list with some places replaced, and ForSelector hands out the
 * shared array itself, so callers must not write to it.
 */
namespace Fruvela.Game;

/// <summary>The four weighted goal tables of 120 lamps each.</summary>
public static class GoalTables
{
    public const int Size = 120;

    /// <summary>
    /// Must stay above the variants: static fields are initialised in textual order, and Variant
    /// clones this one.
    /// </summary>
    public static readonly int[] Default =
    [
        5, 13, 20, 17, 0, 5, 14, 21, 8, 9, 8, 11, 15, 9, 14, 8, 23, 17, 18, 4,
        20, 21, 5, 23, 9, 11, 14, 4, 17, 23, 23, 14, 8, 20, 3, 20, 8, 7, 11, 22,
        17, 6, 2, 5, 14, 15, 21, 11, 5, 23, 23, 17, 7, 1, 8, 11, 19, 17, 10, 11,
        17, 20, 6, 23, 17, 14, 0, 20, 8, 17, 23, 19, 14, 4, 20, 8, 11, 5, 5, 14,
        12, 23, 8, 11, 5, 21, 20, 17, 8, 9, 14, 8, 10, 11, 5, 23, 4, 14, 20, 5,
        9, 20, 16, 23, 14, 17, 9, 20, 5, 11, 11, 14, 23, 21, 11, 5, 8, 17, 1, 20,
    ];

    /// <summary>
    /// Each pair is a zero-based position and its new lamp: (27, 8) puts lamp 8 where the default
    /// has lamp 4.
    /// </summary>
    public static readonly int[] Table1 = Variant((27, 8), (45, 20), (52, 14), (62, 11), (66, 5), (71, 5), (92, 17), (118, 8));

    public static readonly int[] Table2 = Variant((19, 8), (45, 20), (52, 14), (62, 11), (66, 5), (71, 5), (73, 20), (92, 17), (100, 20), (118, 8));

    public static readonly int[] Table3 = Variant(
        (4, 11), (19, 8), (24, 17), (27, 5), (45, 20), (52, 14), (62, 11), (66, 5), (71, 5), (73, 20), (80, 20), (92, 17), (100, 14), (106, 23), (118, 8));

    /// <summary>The table a player record's selector picks: "1", "2", "3", or the default for anything else.</summary>
    public static int[] ForSelector(string? selector) => selector switch
    {
        "1" => Table1,
        "2" => Table2,
        "3" => Table3,
        _ => Default,
    };

    private static int[] Variant(params (int Position, int Lamp)[] changes)
    {
        var table = (int[])Default.Clone();
        foreach (var (position, lamp) in changes)
        {
            table[position] = lamp;
        }

        return table;
    }
}
