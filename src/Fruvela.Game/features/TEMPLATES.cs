/*
 * Builds, for one animation step at a time, the list of lamps to light and the images to use,
 * without touching any display. The normal patterns trail or space lamps around the light, while
 * the special ones sweep the 24-lamp ring, jump to a goal lamp or gather several winners.
 * References below 0 stay unresolved in the lists until getCellIndex turns them into ring
 * positions. Each call returns a new list, and only jump1 is kept between calls: Jump fills it on
 * first need, and reset must clear it before a jump to another goal.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Lamp-pattern generators: for a step of an animation, the lamps to light. Lamp references below 0 are
/// relative to the lamp under the light (-24 is that lamp itself); see <see cref="getCellIndex"/>.
/// </summary>
public static class TEMPLATES
{
    private const int Lamps = 24;
    private const int Here = -24;
    private const int Bright = 5;

    /// <summary>The jump sequence of the current game's single-lamp jump; none until first needed.</summary>
    public static int[]? jump1 { get; set; }

    /// <summary>Lamp-9 jumps: goal lamp to its two sequences (entry 0 is never read, entry 5 is the goal).</summary>
    internal static readonly IReadOnlyDictionary<int, int[][]> jumps5 = new Dictionary<int, int[][]>
    {
        [7] = [[-24, 15, 19, 8, 14, 7], [-24, 20, 14, 19, 8, 7]],
        [15] = [[-24, 14, 19, 8, 20, 15], [-24, 20, 7, 8, 14, 15]],
        [19] = [[-24, 20, 15, 7, 14, 19], [-24, 15, 8, 20, 7, 19]],
    };

    /// <summary>Lamp-21 jumps, laid out as <see cref="jumps5"/>.</summary>
    internal static readonly IReadOnlyDictionary<int, int[][]> jumps6 = new Dictionary<int, int[][]>
    {
        [2] = [[-24, 15, 19, 7, 8, 2], [-24, 20, 14, 15, 7, 2]],
        [3] = [[-24, 7, 19, 15, 2, 3], [-24, 15, 14, 20, 8, 3]],
        [7] = [[-24, 15, 2, 19, 14, 7], [-24, 3, 20, 15, 8, 7]],
        [15] = [[-24, 14, 20, 3, 8, 15], [-24, 19, 3, 14, 2, 15]],
        [19] = [[-24, 3, 8, 15, 7, 19], [-24, 15, 3, 7, 20, 19]],
    };

    // The comet tail behind the light, brightest first.
    private static readonly SpritePoint[] tail =
        [new(Here, 5, 0), new(-1, 4, 0), new(-2, 3, 0), new(-3, 2, 0), new(-4, 1, 0)];

    /// <summary>
    /// Four lamps a quarter of the ring apart: with the light on lamp 10 they resolve to 10, 4, 22
    /// and 16.
    /// </summary>
    private static readonly SpritePoint[] spokes =
        [new(Here, 5, 0), new(-6, 5, 0), new(-12, 5, 0), new(-18, 5, 0)];

    // Lamp-3 sweeps: from its first step a phase lists `winners` winning lamps, then walks from
    // `start` in `dir`; a fill grows by one lamp a step, an emptying shrinks from 24 lamps by one a step.
    private readonly record struct Sweep(int first, int winners, int start, int dir, bool emptying);

    /// <summary>
    /// Must stay in ascending order of first and begin at 0, because getTemplateSpecial3A takes the
    /// last entry that has started. The first fill runs 25 steps, so its last step lists lamp 3
    /// twice; the other phases run 24.
    /// </summary>
    private static readonly Sweep[] sweeps3 =
    [
        new(0, 0, 3, +1, false),
        new(25, 1, 2, -1, true),
        new(49, 1, 3, -1, false),
        new(73, 2, 2, -1, true),
        new(97, 2, 3, +1, false),
        new(121, 3, 2, -1, true),
    ];

    private const int EndOfSweeps3 = 145;

    /// <summary>
    /// A relative reference wraps at most once, so it must be no lower than -24 when the light is
    /// on lamp 0. With the light on lamp 2, -1 gives 1, -4 gives -2 and then 22, and -24 gives -22
    /// and then 2.
    /// </summary>
    public static int getCellIndex(int iCell, int curCellIndex)
    {
        if (iCell < 0)
        {
            iCell += curCellIndex;
            if (iCell < 0)
            {
                iCell += Lamps;
            }
        }

        return iCell > Lamps - 1 ? iCell % Lamps : iCell;
    }

    public static List<SpritePoint> getTemplateNormal(int template, int iStep) =>
        template == 2 ? getTemplateNormalB(iStep) : getTemplateNormalA(iStep);

    public static List<SpritePoint> getTemplateNormalA(int iStep) => iStep switch
    {
        >= -1 and <= 1 => [.. tail[..1]],
        >= 2 and <= 4 => [.. tail[..iStep]],
        _ => [.. tail],
    };

    /// <summary>
    /// The tail folds in as the step rises to 0: -4 gives five lamps, -1 gives two, 0 gives one.
    /// Any other step, also one below -4, gives the spokes.
    /// </summary>
    public static List<SpritePoint> getTemplateNormalB(int iStep) => iStep switch
    {
        >= -4 and <= 0 => [.. tail[..(1 - iStep)]],
        _ => [.. spokes],
    };

    public static List<SpritePoint> getTemplateSpecial2(int template, int iStep, int[]? arrJumpGoal) =>
        getTemplateSpecial2A(iStep, arrJumpGoal);

    public static List<SpritePoint> getTemplateSpecial2A(int iStep, int[]? arrJumpGoal = null)
    {
        var list = new List<SpritePoint>();
        if (iStep < 0)
        {
            return list;
        }

        if (iStep == 49)
        {
            AddWalk(list, 0, +1, Lamps);
        }
        else if (iStep > 24)
        {
            list.Add(Lit(Here));
        }
        else
        {
            // Even lamps from 2 upward: i = 11 gives 24, which wraps to 0 and completes the
            // twelve. i = 12 gives lamp 2 again and i = 13 restarts the count, so later steps list
            // lamps twice.
            for (var i = 0; i <= iStep; i++)
            {
                list.Add(Lit(((2 * (i % 13)) + 2) % Lamps));
            }

            // Odd lamps join from step 13, one more each step: step 13 adds lamp 3, and step 24
            // adds twelve, ending with 25 wrapped to 1.
            if (iStep > 12)
            {
                AddWalk(list, 3, +2, (iStep % 13) + 1);
            }
        }

        return list;
    }

    public static List<SpritePoint> getTemplateSpecial3(int template, int iStep, int[]? arrJumpGoal) =>
        getTemplateSpecial3A(iStep, arrJumpGoal);

    public static List<SpritePoint> getTemplateSpecial3A(int iStep, int[]? arrJumpGoal)
    {
        var list = new List<SpritePoint>();
        var g = arrJumpGoal ?? [];
        if (iStep < 0)
        {
            return list;
        }

        if (iStep >= EndOfSweeps3)
        {
            AddLamps(list, g);
            list.Add(Lit(Here));
            return list;
        }

        var sweep = sweeps3.Last(s => s.first <= iStep);
        AddLamps(list, g.Take(sweep.winners));
        // An emptying that starts at 25 lists 24 lamps there and 1 at step 48; a fill that starts
        // at 49 lists 1 there and 24 at step 72. The walk keeps its start, so lamps go out from
        // its far end.
        var count = sweep.emptying ? sweep.first + Lamps - iStep : iStep - sweep.first + 1;
        AddWalk(list, sweep.start, sweep.dir, count);
        return list;
    }

    public static List<SpritePoint> getTemplateSpecial4(int template, int iStep, int[]? arrJumpGoal) =>
        getTemplateSpecial4A(iStep, arrJumpGoal);

    public static List<SpritePoint> getTemplateSpecial4A(int iStep, int[]? arrJumpGoal = null)
    {
        var list = new List<SpritePoint>();
        switch (iStep)
        {
            case < 0:
                break;
            case <= 24:
                AddWalk(list, 4, +1, iStep + 1);
                break;
            case <= 48:
                // The start moves up as the count falls, so lamps go out from the front: step 25
                // covers 5 to 28, and step 48 leaves 28 alone, which wraps to lamp 4.
                AddWalk(list, iStep - 20, +1, 49 - iStep);
                break;
            case 49:
                AddWalk(list, 4, +1, Lamps + 1);
                break;
            default:
                list.Add(Lit(Here));
                break;
        }

        return list;
    }

    public static List<SpritePoint> getTemplateSpecial5(int iStep, int[]? arrJumpGoal) => (arrJumpGoal?.Length ?? 0) switch
    {
        1 => getTemplateSpecial5B(iStep, arrJumpGoal![0]),
        >= 3 and <= 6 => getTemplateSpecial5C(iStep, arrJumpGoal!),
        _ => getTemplateSpecial5A(iStep, 0),
    };

    public static List<SpritePoint> getTemplateSpecial5A(int iStep, int iJumpGoal) => [Lit(Here)];

    public static List<SpritePoint> getTemplateSpecial5B(int iStep, int iJumpGoal) => Jump(jumps5, iStep, iJumpGoal);

    public static List<SpritePoint> getTemplateSpecial5C(int iStep, int[] arrJumpGoal) => Gather(iStep, arrJumpGoal);

    public static List<SpritePoint> getTemplateSpecial6(int iStep, int[]? arrJumpGoal) => (arrJumpGoal?.Length ?? 0) switch
    {
        1 => getTemplateSpecial6B(iStep, arrJumpGoal![0]),
        >= 3 and <= 6 => getTemplateSpecial6C(iStep, arrJumpGoal!),
        _ => getTemplateSpecial6A(iStep, 0),
    };

    public static List<SpritePoint> getTemplateSpecial6A(int iStep, int iJumpGoal) => [Lit(Here)];

    public static List<SpritePoint> getTemplateSpecial6B(int iStep, int iJumpGoal) => Jump(jumps6, iStep, iJumpGoal);

    public static List<SpritePoint> getTemplateSpecial6C(int iStep, int[] arrJumpGoal) => Gather(iStep, arrJumpGoal);

    public static void reset() => jump1 = null;

    private static List<SpritePoint> Jump(IReadOnlyDictionary<int, int[][]> jumps, int iStep, int iJumpGoal)
    {
        // Drawn once and then kept, so the steps of one jump follow the same sequence. Both jump
        // tables share jump1: until reset, a new goal would still walk the old sequence. Range
        // leaves out its upper bound, so the index is 0 or 1.
        if ((jump1 is null || jump1.Length == 0) && jumps.TryGetValue(iJumpGoal, out var draws))
        {
            jump1 = [.. draws[GameRandom.Range(1, 3) - 1]];
        }

        var list = new List<SpritePoint> { Lit(Here) };
        // A goal without a sequence never comes from the callers; it shows the lamp under the light alone.
        if (jump1 is null || jump1.Length == 0)
        {
            return list;
        }

        if (iStep >= jump1.Length)
        {
            list.Add(Lit(iJumpGoal));
        }
        else if (iStep >= 1)
        {
            list.Add(Lit(jump1[iStep]));
        }

        return list;
    }

    private static List<SpritePoint> Gather(int iStep, int[] g)
    {
        var list = new List<SpritePoint> { Lit(Here) };
        AddLamps(list, g.Take(Math.Min(iStep, g.Length)));
        return list;
    }

    private static SpritePoint Lit(int iCell) => new(iCell, Bright, 0);

    private static void AddLamps(List<SpritePoint> list, IEnumerable<int> lamps)
    {
        foreach (var lamp in lamps)
        {
            list.Add(Lit(lamp));
        }
    }

    // `count` lamps from `start`, `dir` lamps apart, round the ring.
    private static void AddWalk(List<SpritePoint> list, int start, int dir, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The remainder keeps the sign of a negative left side, so 24 is added before the
            // second one: start 2, dir -1, i = 3 gives -1, then 23.
            list.Add(Lit((((start + (dir * i)) % Lamps) + Lamps) % Lamps));
        }
    }
}
