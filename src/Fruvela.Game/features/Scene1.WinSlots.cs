using Fruvela.Engine;

namespace Fruvela.Game;

// The lamps a feature will light are chosen when the chase stops on it; the features only reveal them.
public sealed partial class Scene1
{
    internal static readonly int[] SmallLamps = [5, 8, 11, 14, 17, 20, 23];
    internal static readonly int[] Big1Lamps = [0, 1, 6, 10, 12, 13, 16, 18, 22];
    internal static readonly int[] Big2Lamps = [7, 15, 19];

    // Each symbol's lamps in the order the unstaked list takes them; the small one of each is marked.
    private static readonly (int Lamp, bool Small)[][] symbolLamps =
    [
        [],
        [(14, true), (15, false)],
        [(19, false), (20, true)],
        [(7, false), (8, true)],
        [(0, false), (13, false), (23, true)],
        [(6, false), (17, true), (18, false)],
        [(1, false), (11, true), (12, false)],
        [(5, true), (10, false), (16, false), (22, false)],
    ];

    /// <summary>Which values of a class draw pick the big-1, big-2 and feature-lamp classes; the rest pick the small one.</summary>
    internal sealed record ClassDraw(int Top, int[] Big1, int[] Big2, int[] FeatureValues, int[] FeatureLamps)
    {
        public int[] ClassOf(int ch) =>
            Array.IndexOf(Big1, ch) >= 0 ? Big1Lamps
            : Array.IndexOf(Big2, ch) >= 0 ? Big2Lamps
            : Array.IndexOf(FeatureValues, ch) >= 0 ? FeatureLamps
            : SmallLamps;
    }

    private static readonly int[] tens = [10, 20, 30, 40, 50, 60, 70, 80, 90];

    internal static readonly ClassDraw Draw2 = new(150, tens, [15, 25, 35, 45, 55, 65], [89], [3, 4]);
    internal static readonly ClassDraw Draw3 = new(150, tens, [15, 25, 35, 45, 55, 65], [89], [2, 4]);
    internal static readonly ClassDraw Draw4 = new(150, tens[..5], [15, 25, 35], [89], [2, 3]);
    internal static readonly ClassDraw Draw9 = new(100, tens[..6], [45, 55], [89, 99], [2, 3, 4]);
    internal static readonly ClassDraw Draw21 = new(100, tens[..3], [66, 76, 86], [89, 99], [2, 3, 4]);

    // The table's own draws reuse these, so a game makes no new lists.
    private readonly List<int> _notBets = new(Lamps);
    private readonly List<int> _chosen = new(Lamps);
    private readonly int[][] _lampsOfLength = [.. Enumerable.Range(0, 7).Select(n => new int[n])];

    /// <summary>The lamps of unstaked symbols (without the small ones when <paramref name="flag"/> is 1).</summary>
    public List<int> getListNotBets(int flag, bool include2, bool include3) => fillNotBets(new List<int>(), flag, include2, include3);

    public int[] getWinSlotsSpecial2() => [.. chooseSpecial2(new List<int>(6))];

    public int[] getWinSlotsSpecial3() => [.. chooseSpecial3(new List<int>(3))];

    public int[] getWinSlotsSpecial4() => [.. chooseSpecial4(new List<int>(3))];

    public int[] getWinSlotsSpecial5() => [.. chooseSpecial5(new List<int>(4))];

    public int[] getWinSlotsSpecial6() => [.. chooseSpecial6(new List<int>(5))];

    /// <summary>
    /// The chosen lamps for the running feature, in an array of the table's own for that many lamps: the
    /// feature reads them until the game ends, and the next game's draw writes them afresh.
    /// </summary>
    private int[] featureLamps(List<int> chosen)
    {
        var lamps = chosen.Count < _lampsOfLength.Length ? _lampsOfLength[chosen.Count] : new int[chosen.Count];
        chosen.CopyTo(lamps);
        return lamps;
    }

    private List<int> fillNotBets(List<int> list, int flag, bool include2, bool include3)
    {
        list.Clear();
        var a = GameRandom.Range(1, 101);
        for (var i = 0; i < 8; i++)
        {
            if (lstBets[i] != 0)
            {
                continue;
            }

            if (i == 0)
            {
                // Symbol 0 has only the feature lamps, and gives them only by rare chance.
                if (a == 89 && include2)
                {
                    list.Add(2);
                }

                if (a == 90 && include3)
                {
                    list.Add(3);
                }

                continue;
            }

            foreach (var (lamp, small) in symbolLamps[i])
            {
                if (!(small && flag == 1))
                {
                    list.Add(lamp);
                }
            }
        }

        return list;
    }

    private List<int> chooseSpecial2(List<int> chosen)
    {
        chosen.Clear();
        var a = GameRandom.Range(4, 7);
        var unstaked = openWithUnstaked(chosen);
        if (unstaked.Count > 0)
        {
            var m = unstaked.Count switch
            {
                1 => a - 2,
                2 => a - 1,
                _ => a,
            };
            for (var i = 0; i < m - 2; i++)
            {
                addFromClassRetryingLamp(chosen, Draw2);
            }
        }

        return chosen;
    }

    private List<int> chooseSpecial3(List<int> chosen)
    {
        chosen.Clear();
        openWithUnstaked(chosen);
        addFromClassRetryingLamp(chosen, Draw3);
        return chosen;
    }

    private List<int> chooseSpecial4(List<int> chosen)
    {
        chosen.Clear();
        chosen.Add(firstLamp(fillNotBets(_notBets, 1, false, false)));
        addFromClassRetryingDraw(chosen, Draw4);
        addFromClassRetryingDraw(chosen, Draw4);
        return chosen;
    }

    private static List<int> chooseSpecial5(List<int> chosen) => classDraws(chosen, GameRandom.Range(3, 5), Draw9);

    private static List<int> chooseSpecial6(List<int> chosen) => classDraws(chosen, GameRandom.Range(3, 6), Draw21);

    /// <summary>The single winning lamp of a lamp-9 jump: with <paramref name="flag"/> false, a big-2 lamp of an unstaked symbol if there is one.</summary>
    public int getWinSlot1Special5(bool flag) => unstakedBig2(flag) ?? big2ByThirds();

    public int getWinSlot1Special6(bool flag)
    {
        if (unstakedBig2(flag) is int lamp)
        {
            return lamp;
        }

        var c = GameRandom.Range(1, 101);
        return c is 50 or 90 ? 2 : c == 89 ? 3 : big2ByThirds();
    }

    private static int drawFrom(IReadOnlyList<int> lamps) => lamps[GameRandom.Range(0, lamps.Count)];

    private static int firstLamp(List<int> unstaked) => unstaked.Count switch
    {
        0 => drawFrom(SmallLamps),
        1 => unstaked[0],
        _ => drawFrom(unstaked),
    };

    // The first two lamps of the lamp-2 and lamp-3 features lean to big lamps of unstaked symbols.
    private List<int> openWithUnstaked(List<int> chosen)
    {
        var unstaked = fillNotBets(_notBets, 1, false, true);
        var first = firstLamp(unstaked);
        chosen.Add(first);
        IReadOnlyList<int> from = unstaked.Count >= 2 ? unstaked : SmallLamps;
        int second;
        do
        {
            second = drawFrom(from);
        }
        while (second == first);
        chosen.Add(second);
        return unstaked;
    }

    // A class already used up gives its turn to the small class, so the draw always ends.
    private static void addFromClassRetryingLamp(List<int> chosen, ClassDraw draw)
    {
        var lamps = draw.ClassOf(GameRandom.Range(1, draw.Top + 1));
        if (allChosen(chosen, lamps))
        {
            lamps = SmallLamps;
        }

        chosen.Add(drawFree(chosen, lamps));
    }

    private static bool allChosen(List<int> chosen, int[] lamps)
    {
        foreach (var lamp in lamps)
        {
            if (!chosen.Contains(lamp))
            {
                return false;
            }
        }

        return true;
    }

    private static void addFromClassRetryingDraw(List<int> chosen, ClassDraw draw)
    {
        while (true)
        {
            var lamps = draw.ClassOf(GameRandom.Range(1, draw.Top + 1));
            if (ReferenceEquals(lamps, SmallLamps))
            {
                chosen.Add(drawFree(chosen, lamps));
                return;
            }

            var lamp = drawFrom(lamps);
            if (!chosen.Contains(lamp))
            {
                chosen.Add(lamp);
                return;
            }
        }
    }

    private static int drawFree(List<int> chosen, int[] lamps)
    {
        int lamp;
        do
        {
            lamp = drawFrom(lamps);
        }
        while (chosen.Contains(lamp));
        return lamp;
    }

    private static List<int> classDraws(List<int> chosen, int count, ClassDraw draw)
    {
        chosen.Clear();
        for (var i = 0; i < count; i++)
        {
            addFromClassRetryingDraw(chosen, draw);
        }

        return chosen;
    }

    private static int? unstakedBig2(bool flag)
    {
        if (flag)
        {
            return null;
        }

        Span<int> free = stackalloc int[3];
        var n = 0;
        if (lstBets[1] == 0)
        {
            free[n++] = 15;
        }

        if (lstBets[2] == 0)
        {
            free[n++] = 19;
        }

        if (lstBets[3] == 0)
        {
            free[n++] = 7;
        }

        return n == 0 ? null : free[GameRandom.Range(0, n)];
    }

    private static int big2ByThirds() => GameRandom.Range(1, 4) switch
    {
        2 => 7,
        3 => 15,
        _ => 19,
    };
}
