/*
 * Checks how Scene1 chooses the extra lamps of the features on lamps 2, 3, 4, 9 and 21. The stakes
 * in the static Scene1.lstBets decide which lamps count as unstaked, and getListNotBets lists them
 * for the selection methods. Exact results are pinned by scripting the random source and reading
 * back the ranges it was asked for; the odds are checked as shares over many seeded draws. Stakes
 * and any script must be in place before a selection is made.
 */
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Features;

public sealed class WinSlotsTests : IDisposable
{
    /// <summary>
    /// The class lists keep the order in which an index draw is resolved: a draw of 3 in Small is
    /// lamp 14.
    /// </summary>
    private static readonly int[] Small = [5, 8, 11, 14, 17, 20, 23];
    private static readonly int[] Big1 = [0, 1, 6, 10, 12, 13, 16, 18, 22];
    private static readonly int[] Big2 = [7, 15, 19];

    private readonly TableRun _run = TableRun.Start();

    public void Dispose() => _run.Dispose();

    private Scene1 Table => _run.Table;

    /// <summary>
    /// Overwrites the shared bets from index 0; the callers pass eight values, so nothing from an
    /// earlier selection remains.
    /// </summary>
    private static void Stakes(params int[] stakes) => stakes.CopyTo(Scene1.lstBets, 0);

    /// <summary>
    /// When symbol 0 is free its feature lamp can join at the head: lamp 3 for a draw of 90 with
    /// include3, lamp 2 for 89 with include2, and neither the other way round. With flag 0 a
    /// symbol's small lamps are listed as well, with flag 1 just its big ones. The last row, with
    /// nothing free, gives an empty list.
    /// </summary>
    public static TheoryData<int[], int, bool, bool, int, int[]> NotBets => new()
    {
        // stakes, flag, include2, include3, draw a, lamps
        { [1, 0, 1, 1, 1, 1, 1, 1], 1, false, true, 90, [15] },
        { [1, 0, 1, 1, 1, 1, 1, 1], 0, true, true, 89, [14, 15] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 1, false, true, 1, [15, 19, 7, 0, 13, 6, 18, 1, 12, 10, 16, 22] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 1, false, true, 90, [3, 15, 19, 7, 0, 13, 6, 18, 1, 12, 10, 16, 22] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 1, false, true, 89, [15, 19, 7, 0, 13, 6, 18, 1, 12, 10, 16, 22] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 1, true, false, 89, [2, 15, 19, 7, 0, 13, 6, 18, 1, 12, 10, 16, 22] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 1, true, false, 90, [15, 19, 7, 0, 13, 6, 18, 1, 12, 10, 16, 22] },
        { [0, 1, 1, 1, 1, 1, 1, 0], 0, false, true, 90, [3, 5, 10, 16, 22] },
        { [0, 0, 0, 0, 0, 0, 0, 0], 0, false, false, 5, [14, 15, 19, 20, 7, 8, 0, 13, 23, 6, 17, 18, 1, 11, 12, 5, 10, 16, 22] },
        { [1, 1, 1, 1, 1, 1, 1, 1], 0, true, true, 89, [] },
    };

    [Theory]
    [MemberData(nameof(NotBets))]
    public void TheUnstakedListTakesEachFreeSymbolsLampsInOrder(int[] stakes, int flag, bool include2, bool include3, int a, int[] expected)
    {
        Stakes(stakes);
        var script = ScriptedRandom.Use(a);
        Assert.Equal(expected, Table.getListNotBets(flag, include2, include3));
        // The chance draw is made once in each case, even where symbol 0 is staked or the list
        // ends up empty.
        Assert.Equal([(1, 101)], script.Asked);
    }

    [Fact]
    public void WithOnlyLamp15UnstakedTheLamp2FeatureTakesItWithoutADrawAndASmallLampSecond()
    {
        Stakes(1, 0, 1, 1, 1, 1, 1, 1);
        // 4 is the draw for the number of lamps, 1 the chance draw of the unstaked list and 3 the
        // index of lamp 14 in Small. Choosing from a one-lamp list asks for nothing.
        var script = ScriptedRandom.Use(4, 1, 3);
        Assert.Equal([15, 14], Table.getWinSlotsSpecial2());
        Assert.Equal([(4, 7), (1, 101), (0, 7)], script.Asked);
    }

    [Fact]
    public void ALamp2ClassDrawOnUsedUpBigTwoLampsTakesASmallLampInstead()
    {
        // Symbols 1 and 2 free: the first two lamps are 15 and 19; a draw of the big-2 class takes 7, and
        // the next one finds the class used up.
        Stakes(1, 0, 0, 1, 1, 1, 1, 1);
        // 6 is for the count and 1 for the list; 0 gives lamp 15, the next 0 repeats it and 1
        // gives 19. Then 15 and 0 give lamp 7, 25 opens the used-up class so that 2 picks 11 from
        // Small, and 89 and 1 give lamp 4.
        var script = ScriptedRandom.Use(6, 1, 0, 0, 1, 15, 0, 25, 2, 89, 1);
        Assert.Equal([15, 19, 7, 11, 4], Table.getWinSlotsSpecial2());
        Assert.Equal(0, script.Left);
        Assert.Equal((0, 7), script.Asked[^3]);
    }

    [Fact]
    public void ALamp2ClassDrawOnUsedUpFeatureLampsTakesASmallLampInstead()
    {
        // Lamp 3 comes from the unstaked list; the feature-lamp class then gives 4, and is used up.
        Stakes(0, 0, 1, 1, 1, 1, 1, 1);
        // 90 brings lamp 3 into the list, then 0 and 1 take 3 and 15. 89 opens the feature lamps,
        // where 0 repeats lamp 3 and 1 gives 4. The second 89 finds none left, so 6 picks 23 from
        // Small; 10 and 0 give lamp 0.
        var script = ScriptedRandom.Use(6, 90, 0, 1, 89, 0, 1, 89, 6, 10, 0);
        Assert.Equal([3, 15, 4, 23, 0], Table.getWinSlotsSpecial2());
        Assert.Equal(0, script.Left);
    }

    [Fact]
    public void ALamp4ClassDrawThatHitsAChosenLampDrawsItsClassAgain()
    {
        Stakes(1, 1, 1, 1, 0, 1, 1, 1);
        // The first two values take lamp 0 from the unstaked 0 and 13. Then 10 with index 0 hits
        // lamp 0 again, so a new class draw follows: 15 with index 1 gives lamp 15, and 89 with
        // index 0 gives lamp 2.
        var script = ScriptedRandom.Use(1, 0, 10, 0, 15, 1, 89, 0);
        Assert.Equal([0, 15, 2], Table.getWinSlotsSpecial4());
        Assert.Equal([(1, 101), (0, 2), (1, 151), (0, 9), (1, 151), (0, 3), (1, 151), (0, 2)], script.Asked);
    }

    // The big lamps of each symbol, the ones the unstaked list takes with flag 1.
    private static readonly int[][] BigLampsOf = [[], [15], [19], [7], [0, 13], [6, 18], [1, 12], [10, 16, 22]];

    [Fact]
    public void EverySelectionEndsWithDifferentLampsOfItsOwnKindsForEveryPatternOfStakes()
    {
        int[] everyLamp = [.. Small, .. Big1, .. Big2, 2, 3, 4];
        for (var pattern = 0; pattern < 256; pattern++)
        {
            // Bit i of the pattern is the stake on symbol i, so pattern 5 stakes symbols 0 and 2,
            // and 256 patterns cover every staked or free combination.
            var stakes = Enumerable.Range(0, 8).Select(i => (pattern >> i) & 1).ToArray();
            Stakes(stakes);
            int[] big = [.. Enumerable.Range(1, 7).Where(i => stakes[i] == 0).SelectMany(i => BigLampsOf[i])];
            int[] unstaked = stakes[0] == 0 ? [3, .. big] : big;
            for (var i = 0; i < 40; i++)
            {
                var two = Table.getWinSlotsSpecial2();
                var three = Table.getWinSlotsSpecial3();
                var four = Table.getWinSlotsSpecial4();
                var shot9 = Table.getWinSlotsSpecial5();
                var shot21 = Table.getWinSlotsSpecial6();
                var why = $"stakes {string.Join(',', stakes)}";
                // Lamp 3 itself may come from the unstaked list, but never from the third lamp's class draw.
                foreach (var (lamps, own) in new[] { (two, 2), (three[2..], 3), (four, 4), (shot9, 9), (shot21, 21) })
                {
                    Assert.True(lamps.All(everyLamp.Contains) && !lamps.Contains(own), $"{why}: {own} gave {string.Join(',', lamps)}");
                }

                Assert.All(new[] { two, three, four, shot9, shot21 }, lamps => Assert.Equal(lamps.Length, lamps.Distinct().Count()));

                // The lamp-2 count follows the size of the unstaked list (lamp 3 may join it by chance).
                int[] lengths = big.Length switch
                {
                    0 when stakes[0] != 0 => [2],
                    0 => [2, 3, 4],
                    1 => stakes[0] == 0 ? [2, 3, 4, 5] : [2, 3, 4],
                    2 => stakes[0] == 0 ? [3, 4, 5, 6] : [3, 4, 5],
                    _ => [4, 5, 6],
                };
                // With up to two big lamps, a free symbol 0 widens the range because lamp 3 may or
                // may not lengthen the list: for one big lamp, 2 to 4 and 3 to 5 merge into 2 to
                // 5.
                Assert.True(lengths.Contains(two.Length), $"{why}: lamp 2 gave {string.Join(',', two)}");
                Assert.Equal(3, three.Length);
                Assert.Equal(3, four.Length);
                Assert.InRange(shot9.Length, 3, 4);
                Assert.InRange(shot21.Length, 3, 5);

                // The first lamps lean to the big lamps of unstaked symbols whenever there are any.
                Assert.Contains(two[0], big.Length > 0 ? unstaked : [.. Small, 3]);
                Assert.Contains(three[0], big.Length > 0 ? unstaked : [.. Small, 3]);
                // The lamp-4 feature starts from the big lamps alone, so lamp 3 is not accepted
                // here as it is above.
                Assert.Contains(four[0], big.Length > 0 ? big : Small);
                if (big.Length >= 2)
                {
                    Assert.Contains(two[1], unstaked);
                    Assert.Contains(three[1], unstaked);
                }
            }
        }
    }

    private static double Share(IEnumerable<int> lamps, int[] of) => lamps.Average(l => of.Contains(l) ? 1.0 : 0.0);

    // Seeded draws, so a share is the same on every run; the tolerance is still what chance allows, not a
    // figure fitted to the seed: 4.5 standard errors of a share of n draws.
    private static void AssertShare(double expected, double actual, int n = 60_000)
    {
        // For 9 / 150 = 0.06 and 60,000 draws this is 4.5 * sqrt(0.06 * 0.94 / 60,000), about
        // 0.0044. `n` must be the number of lamps averaged, or the band is too wide or too narrow.
        var tolerance = 4.5 * Math.Sqrt(expected * (1 - expected) / n);
        Assert.InRange(actual, expected - tolerance, expected + tolerance);
    }

    private List<int[]> Many(Func<int[]> select, int count = 60_000) => [.. Enumerable.Range(0, count).Select(_ => select())];

    [Fact]
    public void WithEveryStakeTheFeaturesDrawTheirExtraLampsByTheClassOdds()
    {
        Stakes(1, 1, 1, 1, 1, 1, 1, 1);

        // No unstaked lamp: the lamp-2 feature gets two small lamps, the lamp-3 feature two small lamps and
        // one class draw, the lamp-4 feature one small lamp and two class draws.
        var two = Many(Table.getWinSlotsSpecial2, 5000);
        Assert.All(two, w => Assert.True(w.Length == 2 && w.All(Small.Contains) && w[0] != w[1]));

        var three = Many(Table.getWinSlotsSpecial3);
        Assert.All(three, w => Assert.True(w.Length == 3 && w[..2].All(Small.Contains) && w.Distinct().Count() == 3));
        AssertShare(9 / 150.0, Share(three.Select(w => w[2]), Big1));
        AssertShare(6 / 150.0, Share(three.Select(w => w[2]), Big2));
        AssertShare(1 / 150.0, Share(three.Select(w => w[2]), [2, 4]));

        var four = Many(Table.getWinSlotsSpecial4);
        Assert.All(four, w => Assert.True(w.Length == 3 && Small.Contains(w[0]) && w.Distinct().Count() == 3 && !w.Contains(4)));
        // The second lamp is measured because just one small lamp precedes it, so no lamp of the
        // rarer classes can be taken yet.
        AssertShare(5 / 150.0, Share(four.Select(w => w[1]), Big1));
        AssertShare(3 / 150.0, Share(four.Select(w => w[1]), Big2));
        AssertShare(1 / 150.0, Share(four.Select(w => w[1]), [2, 3]));
    }

    [Fact]
    public void TheShotsDrawThreeToFourOrFiveLampsByTheirOwnOdds()
    {
        foreach (var (select, lengths, big1, big2) in new (Func<int[]>, int[], double, double)[]
        {
            (Table.getWinSlotsSpecial5, new[] { 3, 4 }, 6 / 100.0, 2 / 100.0),
            (Table.getWinSlotsSpecial6, new[] { 3, 4, 5 }, 3 / 100.0, 3 / 100.0),
        })
        {
            var shots = Many(select);
            Assert.All(shots, w => Assert.True(w.Distinct().Count() == w.Length && !w.Intersect([9, 21]).Any()));
            foreach (var n in lengths)
            {
                AssertShare(1.0 / lengths.Length, shots.Average(w => w.Length == n ? 1.0 : 0.0));
            }

            Assert.DoesNotContain(shots, w => !lengths.Contains(w.Length));
            // First lamps alone are measured, as later ones depend on which lamps are already
            // taken.
            var firsts = shots.Select(w => w[0]).ToList();
            AssertShare(big1, Share(firsts, Big1));
            AssertShare(big2, Share(firsts, Big2));
            AssertShare(2 / 100.0, Share(firsts, [2, 3, 4]));
        }
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, 2, 2)] // nothing unstaked
    [InlineData(new[] { 1, 0, 1, 1, 1, 1, 1, 1 }, 2, 4)] // one unstaked lamp: 15
    [InlineData(new[] { 1, 0, 0, 1, 1, 1, 1, 1 }, 3, 5)] // two: 15 and 19
    [InlineData(new[] { 1, 0, 0, 0, 1, 1, 1, 1 }, 4, 6)] // three or more
    public void TheLamp2FeatureLightsAsManyLampsAsItsUnstakedListAllows(int[] stakes, int fewest, int most)
    {
        // Symbol 0 is staked in these rows, so lamp 3 cannot join the list and the ranges stay
        // exact.
        Stakes(stakes);
        var all = Many(Table.getWinSlotsSpecial2, 6000);
        Assert.All(all, w => Assert.True(w.Distinct().Count() == w.Length && !w.Contains(2)));
        Assert.Equal(Enumerable.Range(fewest, most - fewest + 1), all.Select(w => w.Length).Distinct().Order());
        if (stakes[1] == 0)
        {
            // The first lamp comes from the unstaked big lamps.
            Assert.All(all, w => Assert.Contains(w[0], new[] { 15, 19, 7 }));
        }
    }

    [Fact]
    public void TheSingleJumpPrefersAnUnstakedBigTwoLampUnlessToldOtherwise()
    {
        // Symbols 1 and 3 are free, which leaves lamps 15 and 7 at even odds; 19 belongs to the
        // staked symbol 2.
        Stakes(1, 0, 1, 0, 1, 1, 1, 1);
        var free = Enumerable.Range(0, 30_000).Select(_ => Table.getWinSlot1Special5(false)).ToList();
        Assert.All(free, l => Assert.Contains(l, new[] { 15, 7 }));
        AssertShare(0.5, free.Average(l => l == 15 ? 1.0 : 0.0), free.Count);

        Stakes(1, 1, 1, 1, 1, 1, 1, 1);
        foreach (var flag in new[] { false, true })
        {
            var any = Enumerable.Range(0, 30_000).Select(_ => Table.getWinSlot1Special5(flag)).ToList();
            foreach (var lamp in Big2)
            {
                AssertShare(1 / 3.0, any.Average(l => l == lamp ? 1.0 : 0.0), any.Count);
            }
        }

        var big = Enumerable.Range(0, 60_000).Select(_ => Table.getWinSlot1Special6(true)).ToList();
        AssertShare(2 / 100.0, big.Average(l => l == 2 ? 1.0 : 0.0));
        AssertShare(1 / 100.0, big.Average(l => l == 3 ? 1.0 : 0.0));
        // Lamps 2 and 3 take 3 draws in 100 and the other 97 are split over three lamps, so lamp 7
        // gets about 0.323.
        AssertShare(0.97 / 3, big.Average(l => l == 7 ? 1.0 : 0.0));
        Assert.All(big, l => Assert.Contains(l, new[] { 2, 3, 7, 15, 19 }));
    }
}
