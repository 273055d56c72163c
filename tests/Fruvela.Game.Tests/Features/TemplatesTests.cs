/*
 * Checks the lamp patterns TEMPLATES returns for a given step against lists written out by hand.
 * Most tests call a pattern method directly, often beside the dispatcher that selects it, and
 * compare whole lists, so order, repeated lamps and shades all count. TEMPLATES keeps the drawn
 * jump in static state and takes its draw from the current World, so the constructor installs a
 * seeded World and resets the jump before a test, and Dispose undoes both. The jump tests switch
 * seeds midway to tell what is cached from what is drawn.
 */
using Fruvela.Engine;

namespace Fruvela.Game.Tests.Features;

public sealed class TemplatesTests : IDisposable
{
    /// <summary>
    /// A negative reference counts back from the lamp under the light, so -24 is a full turn that
    /// ends on that same lamp. Zero cannot stand for it, because 0 and above name fixed lamps.
    /// </summary>
    private const int Here = -24;

    public TemplatesTests()
    {
        UseWorld(7);
        TEMPLATES.reset();
    }

    public void Dispose()
    {
        // The cached jump is static and outlives the test object; clearing it keeps the next test
        // from starting with a sequence drawn here.
        TEMPLATES.reset();
        World.ClearCurrent();
    }

    /// <summary>
    /// Replaces the current World, and with it the random source, so that a given seed replays the
    /// same draws. The jump cached in TEMPLATES survives this call; Fresh adds the reset where a
    /// new draw is wanted.
    /// </summary>
    private static void UseWorld(int seed) =>
        new World(new WorldOptions { Seed = seed, Preferences = new MemoryPreferences(), Paths = AppPaths.Under(Path.GetTempPath()) }).MakeCurrent();

    /// <summary>
    /// Shade 5 and marker 0 for each lamp: the feature patterns compared through this helper have
    /// no fading tail, unlike the normal ones.
    /// </summary>
    private static SpritePoint[] Bright(params int[] lamps) => [.. lamps.Select(l => new SpritePoint(l, 5, 0))];

    private static int[] Lamps(IEnumerable<SpritePoint> points) => [.. points.Select(p => p.iCell)];

    // Lamps from `from` to `to` inclusive, walking round the ring by `dir`.
    private static int[] Walk(int from, int to, int dir)
    {
        var lamps = new List<int> { from };
        // The end test runs before each step, so equal ends give a single lamp, and Walk(2, 0, 2)
        // gives 2, 4 and so on to 22, then 0: twelve lamps. Adding 24 before the remainder turns a
        // backward step from 0 into 23 instead of -1. With a dir of 2 both ends need the same
        // parity, or the loop does not end.
        for (var l = from; l != to;)
        {
            l = (l + dir + 24) % 24;
            lamps.Add(l);
        }

        return [.. lamps];
    }

    private static int[] Cat(params int[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// References below zero are added to the current lamp and wrapped: -18 from lamp 5 is -13,
    /// which becomes 11. The others ignore the current lamp and wrap on their own, so 25 is lamp 1
    /// and 47 is lamp 23.
    /// </summary>
    [Theory]
    [InlineData(-24, 0, 0)]
    [InlineData(-1, 0, 23)]
    [InlineData(-18, 5, 11)]
    [InlineData(25, 9, 1)]
    [InlineData(-4, 2, 22)]
    [InlineData(-24, 13, 13)]
    [InlineData(-1, 23, 22)]
    [InlineData(7, 15, 7)]
    [InlineData(0, 15, 0)]
    [InlineData(23, 0, 23)]
    [InlineData(24, 3, 0)]
    [InlineData(47, 3, 23)]
    public void GetCellIndexResolvesAReferenceAgainstTheLampUnderTheLight(int iCell, int cur, int expected) =>
        Assert.Equal(expected, TEMPLATES.getCellIndex(iCell, cur));

    // Flat pairs of (lamp reference, image index).
    [Theory]
    [InlineData(-1, new[] { -24, 5 })]
    [InlineData(0, new[] { -24, 5 })]
    [InlineData(1, new[] { -24, 5 })]
    [InlineData(2, new[] { -24, 5, -1, 4 })]
    [InlineData(3, new[] { -24, 5, -1, 4, -2, 3 })]
    [InlineData(4, new[] { -24, 5, -1, 4, -2, 3, -3, 2 })]
    [InlineData(5, new[] { -24, 5, -1, 4, -2, 3, -3, 2, -4, 1 })]
    [InlineData(40, new[] { -24, 5, -1, 4, -2, 3, -3, 2, -4, 1 })]
    [InlineData(-2, new[] { -24, 5, -1, 4, -2, 3, -3, 2, -4, 1 })]
    [InlineData(-4, new[] { -24, 5, -1, 4, -2, 3, -3, 2, -4, 1 })]
    public void NormalAGrowsATailAndDropsItForTheLastTwoSteps(int iStep, int[] pairs)
    {
        // Steps 1 to 5 light that many lamps, each one lamp further back and one shade dimmer, and
        // step 40 still has five. Negative steps lead up to the stop at 0: -4 and -2 keep the full
        // tail, -1 and 0 leave the head alone.
        Assert.Equal(Pairs(pairs), TEMPLATES.getTemplateNormalA(iStep));
        Assert.Equal(Pairs(pairs), TEMPLATES.getTemplateNormal(1, iStep));
    }

    /// <summary>
    /// The four spokes sit six lamps apart, a quarter of the ring, all at full shade. From -4 to 0
    /// the list holds 1 - iStep entries, so -3 gives four lamps and 0 gives the head by itself.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { -24, 5 })]
    [InlineData(-1, new[] { -24, 5, -1, 4 })]
    [InlineData(-2, new[] { -24, 5, -1, 4, -2, 3 })]
    [InlineData(-3, new[] { -24, 5, -1, 4, -2, 3, -3, 2 })]
    [InlineData(-4, new[] { -24, 5, -1, 4, -2, 3, -3, 2, -4, 1 })]
    [InlineData(-5, new[] { -24, 5, -6, 5, -12, 5, -18, 5 })]
    [InlineData(1, new[] { -24, 5, -6, 5, -12, 5, -18, 5 })]
    [InlineData(57, new[] { -24, 5, -6, 5, -12, 5, -18, 5 })]
    public void NormalBRunsFourSpokesAndClosesIntoAShrinkingTail(int iStep, int[] pairs)
    {
        Assert.Equal(Pairs(pairs), TEMPLATES.getTemplateNormalB(iStep));
        Assert.Equal(Pairs(pairs), TEMPLATES.getTemplateNormal(2, iStep));
    }

    private static SpritePoint[] Pairs(int[] flat) =>
        [.. flat.Chunk(2).Select(p => new SpritePoint(p[0], p[1], 0))];

    /// <summary>
    /// Steps 0 to 11 add one even lamp each, starting at 2 and ending at 0. From step 12 those
    /// twelve stay listed, followed by an extra 2, and from step 13 even and odd lamps grow side by
    /// side: step 14 appends 2, 4 and then 3, 5. The expected lists keep the repeats, because the
    /// comparison is entry by entry.
    /// </summary>
    public static TheoryData<int, int[]> Special2Cases => new()
    {
        { -1, [] },
        { 0, [2] },
        { 1, [2, 4] },
        { 11, Walk(2, 0, 2) },
        { 12, Cat(Walk(2, 0, 2), [2]) },
        { 13, Cat(Walk(2, 0, 2), [2, 2], [3]) },
        { 14, Cat(Walk(2, 0, 2), [2, 2, 4], [3, 5]) },
        { 24, Cat(Walk(2, 0, 2), [2], Walk(2, 0, 2), Walk(3, 1, 2)) },
        { 25, [Here] },
        { 48, [Here] },
        { 49, Walk(0, 23, 1) },
        { 50, [Here] },
    };

    [Theory]
    [MemberData(nameof(Special2Cases))]
    public void Special2AFillsTheEvenLampsThenTheOddOnes(int iStep, int[] lamps)
    {
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial2A(iStep));
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial2(0, iStep, null));
    }

    [Fact]
    public void Special2AStep12HasNoOddLampAndStep24CoversTheRing()
    {
        Assert.DoesNotContain(Lamps(TEMPLATES.getTemplateSpecial2A(12)), l => l % 2 == 1);
        Assert.Equal(2, Lamps(TEMPLATES.getTemplateSpecial2A(12)).Count(l => l == 2));
        // Step 24 lists the even lamps twice, so duplicates must go before the comparison with 0
        // to 23.
        Assert.Equal(Enumerable.Range(0, 24), Lamps(TEMPLATES.getTemplateSpecial2A(24)).Distinct().Order());
    }

    /// <summary>
    /// Up to step 24 the list holds iStep + 1 lamps, so step 24 comes round to lamp 4 a second
    /// time. From 25 to 48 it holds 49 - iStep lamps and loses them at the front: step 44 has five,
    /// 0 to 4. Step 49 shows the full list once more, and from 50 the lamp under the light is
    /// alone.
    /// </summary>
    public static TheoryData<int, int[]> Special4Cases => new()
    {
        { -1, [] },
        { 0, [4] },
        { 1, [4, 5] },
        { 19, Walk(4, 23, 1) },
        { 20, Walk(4, 0, 1) },
        { 24, Cat(Walk(4, 3, 1), [4]) },
        { 25, Walk(5, 4, 1) },
        { 26, Walk(6, 4, 1) },
        { 44, Walk(0, 4, 1) },
        { 47, [3, 4] },
        { 48, [4] },
        { 49, Cat(Walk(4, 3, 1), [4]) },
        { 50, [Here] },
        { 200, [Here] },
    };

    [Theory]
    [MemberData(nameof(Special4Cases))]
    public void Special4AFillsForwardFromLamp4ThenEmpties(int iStep, int[] lamps)
    {
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial4A(iStep));
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial4(2, iStep, null));
    }

    [Fact]
    public void Special4ACoversEveryLampAtSteps24And25And49()
    {
        foreach (var step in new[] { 24, 25, 49 })
        {
            Assert.Equal(Enumerable.Range(0, 24), Lamps(TEMPLATES.getTemplateSpecial4A(step)).Distinct().Order());
        }
    }

    /// <summary>
    /// The order counts, not the lamp number: 15 is held from the first emptying, 5 from the second
    /// and 8 from the third, and the expected lists begin in that order.
    /// </summary>
    private static readonly int[] Won3 = [15, 5, 8];

    /// <summary>
    /// Each sweep fills for 24 steps or so and then empties over 24. Emptying lists run backward
    /// from lamp 2 and lose their far end: step 37 has 49 - 37 = 12 lamps, 2 down to 15. The second
    /// fill, steps 49 to 72, runs backward from lamp 3, while the first and third run forward.
    /// </summary>
    public static TheoryData<int, int[]> Special3Cases => new()
    {
        { -1, [] },
        { 0, [3] },
        { 1, [3, 4] },
        { 24, Cat(Walk(3, 2, 1), [3]) },
        { 25, Cat([15], Walk(2, 3, -1)) },
        { 37, Cat([15], Walk(2, 15, -1)) },
        { 48, [15, 2] },
        { 49, [15, 3] },
        { 50, [15, 3, 2] },
        { 72, Cat([15], Walk(3, 4, -1)) },
        { 73, Cat([15, 5], Walk(2, 3, -1)) },
        { 96, [15, 5, 2] },
        { 97, [15, 5, 3] },
        { 120, Cat([15, 5], Walk(3, 2, 1)) },
        { 121, Cat([15, 5, 8], Walk(2, 3, -1)) },
        { 130, Cat([15, 5, 8], Walk(2, 12, -1)) },
        { 144, [15, 5, 8, 2] },
        { 145, [15, 5, 8, Here] },
        { 300, [15, 5, 8, Here] },
    };

    [Theory]
    [MemberData(nameof(Special3Cases))]
    public void Special3ASweepsThreeTimesKeepingOneMoreWinningLampEachTime(int iStep, int[] lamps)
    {
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial3A(iStep, Won3));
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial3(2, iStep, Won3));
    }

    /// <summary>
    /// The winning array may be shorter than the sweep number; the missing lamps are left out
    /// without an error. The length is the held lamps plus the sweep: step 80 lies 17 steps before
    /// 97, so one winner gives 18 entries and two give 19.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 9 }, new[] { 9, 2 }, 20)]
    [InlineData(80, new[] { 9 }, new[] { 9, 2 }, 18)]
    [InlineData(80, new[] { 9, 10 }, new[] { 9, 10, 2 }, 19)]
    [InlineData(130, new[] { 9, 10 }, new[] { 9, 10, 2 }, 17)]
    [InlineData(130, new int[0], new[] { 2 }, 15)]
    [InlineData(145, new[] { 9, 10 }, new[] { 9, 10, Here }, 3)]
    public void Special3AListsOnlyTheWinningLampsItIsGiven(int iStep, int[] won, int[] start, int length)
    {
        var lamps = Lamps(TEMPLATES.getTemplateSpecial3A(iStep, won));
        Assert.Equal(start, lamps.Take(start.Length));
        Assert.Equal(length, lamps.Length);
    }

    [Fact]
    public void Special3AInAnEmptyingEndsWithTheLitLampNextToTheDarkPart()
    {
        // The lamp-3 feature catches its winning lamps by this last entry.
        Assert.Equal(15, Lamps(TEMPLATES.getTemplateSpecial3A(37, Won3))[^1]);
        // Step 26 is the second emptying step, with 49 - 26 = 23 lamps; counting 22 back from lamp
        // 2 gives lamp 4. An emptying that dropped lamps from the front would end on another lamp
        // here.
        Assert.Equal(4, Lamps(TEMPLATES.getTemplateSpecial3A(26, Won3))[^1]);
        Assert.Equal(0, Lamps(TEMPLATES.getTemplateSpecial3A(46, Won3))[^1]);
        Assert.Equal(20, Lamps(TEMPLATES.getTemplateSpecial3A(90, Won3))[^1]);
        Assert.Equal(1, Lamps(TEMPLATES.getTemplateSpecial3A(143, Won3))[^1]);
    }

    /// <summary>
    /// Names the expected branch in the test data, since the dispatchers return a list and do not
    /// reveal which pattern built it.
    /// </summary>
    public enum Pattern { A, B, C }

    /// <summary>
    /// One winning lamp is a jump, and three, four or six are shown one after another. Null and the
    /// counts 0, 2 and 7 fall back to pattern A, so a list of unexpected length still produces
    /// something to draw.
    /// </summary>
    public static TheoryData<int[]?, Pattern> DispatchCases => new()
    {
        { null, Pattern.A },
        { [], Pattern.A },
        { [7], Pattern.B },
        { [7, 15], Pattern.A },
        { [7, 15, 19], Pattern.C },
        { [7, 15, 19, 3], Pattern.C },
        { [7, 15, 19, 3, 2, 8], Pattern.C },
        { [7, 15, 19, 3, 2, 8, 14], Pattern.A },
    };

    [Theory]
    [MemberData(nameof(DispatchCases))]
    public void Special5And6DispatchByTheNumberOfWinningLamps(int[]? won, Pattern pattern)
    {
        foreach (var step in new[] { 0, 1, 2, 3, 5, 8 })
        {
            // Each pair of calls starts from the same random state, so a jump draws the same sequence.
            Fresh();
            var five = TEMPLATES.getTemplateSpecial5(step, won);
            Fresh();
            Assert.Equal(pattern switch
            {
                Pattern.A => TEMPLATES.getTemplateSpecial5A(step, 0),
                Pattern.B => TEMPLATES.getTemplateSpecial5B(step, won![0]),
                _ => TEMPLATES.getTemplateSpecial5C(step, won!),
            }, five);

            Fresh();
            var six = TEMPLATES.getTemplateSpecial6(step, won);
            Fresh();
            Assert.Equal(pattern switch
            {
                Pattern.A => TEMPLATES.getTemplateSpecial6A(step, 0),
                Pattern.B => TEMPLATES.getTemplateSpecial6B(step, won![0]),
                _ => TEMPLATES.getTemplateSpecial6C(step, won!),
            }, six);
        }
    }

    /// <summary>
    /// Both calls are needed before a comparison: the new World rewinds the random source, and the
    /// reset drops the cached jump, which would otherwise be returned without a draw.
    /// </summary>
    private static void Fresh()
    {
        UseWorld(7);
        TEMPLATES.reset();
    }

    /// <summary>
    /// The step is the number of winning lamps shown after the lamp under the light, held between 0
    /// and the array's length: with four winners, steps 4, 5 and 6 give the same list.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { Here })]
    [InlineData(0, new[] { Here })]
    [InlineData(1, new[] { Here, 3 })]
    [InlineData(2, new[] { Here, 3, 14 })]
    [InlineData(4, new[] { Here, 3, 14, 8, 20 })]
    [InlineData(5, new[] { Here, 3, 14, 8, 20 })]
    [InlineData(6, new[] { Here, 3, 14, 8, 20 })]
    public void Special5CAnd6CAddOneWinningLampAStep(int iStep, int[] lamps)
    {
        int[] won = [3, 14, 8, 20];
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial5C(iStep, won));
        Assert.Equal(Bright(lamps), TEMPLATES.getTemplateSpecial6C(iStep, won));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(60)]
    public void Special5AAnd6ALightTheLampUnderTheLightAlone(int iStep)
    {
        Assert.Equal(Bright(Here), TEMPLATES.getTemplateSpecial5A(iStep, 7));
        Assert.Equal(Bright(Here), TEMPLATES.getTemplateSpecial6A(iStep, 7));
    }

    /// <summary>
    /// The flag is true for the lamp-9 jump table and false for the lamp-21 one. Goals 2 and 3 have
    /// sequences in the second table alone.
    /// </summary>
    public static TheoryData<bool, int> JumpGoals => new()
    {
        { true, 7 }, { true, 15 }, { true, 19 },
        { false, 2 }, { false, 3 }, { false, 7 }, { false, 15 }, { false, 19 },
    };

    private static List<SpritePoint> Jump(bool lamp9, int step, int goal) =>
        lamp9 ? TEMPLATES.getTemplateSpecial5B(step, goal) : TEMPLATES.getTemplateSpecial6B(step, goal);

    private static int[][] Draws(bool lamp9, int goal) => (lamp9 ? TEMPLATES.jumps5 : TEMPLATES.jumps6)[goal];

    [Theory]
    [MemberData(nameof(JumpGoals))]
    public void AJumpVisitsOneDrawnSequenceAndLandsOnItsGoal(bool lamp9, int goal)
    {
        Assert.Equal(Bright(Here), Jump(lamp9, 0, goal));
        // The call at step 0 has already made the draw, although its list shows no jump lamp yet.
        // Holding on to this array lets the last assertion prove that the later steps reused it.
        var drawn = TEMPLATES.jump1;
        Assert.NotNull(drawn);
        Assert.Contains(Draws(lamp9, goal), d => d.SequenceEqual(drawn));

        // A negative step shows the lamp under the light without discarding the jump already
        // drawn.
        Assert.Equal(Bright(Here), Jump(lamp9, -1, goal));
        for (var step = 1; step <= 5; step++)
        {
            Assert.Equal(Bright(Here, drawn[step]), Jump(lamp9, step, goal));
        }

        Assert.Equal(Bright(Here, goal), Jump(lamp9, 5, goal));
        Assert.Equal(Bright(Here, goal), Jump(lamp9, 6, goal));
        Assert.Equal(Bright(Here, goal), Jump(lamp9, 30, goal));
        Assert.Same(drawn, TEMPLATES.jump1);
    }

    [Theory]
    [MemberData(nameof(JumpGoals))]
    public void EveryJumpSequenceStartsUnderTheLightAndEndsOnItsGoal(bool lamp9, int goal)
    {
        int[] intermediates = [2, 3, 7, 8, 14, 15, 19, 20];
        var draws = Draws(lamp9, goal);
        Assert.Equal(2, draws.Length);
        Assert.False(draws[0].SequenceEqual(draws[1]));
        foreach (var d in draws)
        {
            Assert.Equal(6, d.Length);
            Assert.Equal(Here, d[0]);
            Assert.Equal(goal, d[5]);
            // The range takes positions 1 to 4; the start and the goal at position 5 are checked
            // above.
            Assert.All(d[1..5], l => Assert.Contains(l, intermediates));
        }
    }

    [Theory]
    [MemberData(nameof(JumpGoals))]
    public void AGameKeepsItsJumpAndAResetDrawsAgain(bool lamp9, int goal)
    {
        // Arrays compare by reference in a set, so each sequence is stored as joined text.
        var seen = new HashSet<string>();
        for (var game = 0; game < 40; game++)
        {
            TEMPLATES.reset();
            Assert.Null(TEMPLATES.jump1);
            var first = Lamps(Jump(lamp9, 2, goal));
            var drawn = TEMPLATES.jump1!;
            // Later steps of the same game draw nothing new, whatever the random source would say.
            UseWorld(game + 1000);
            Assert.Equal(first, Lamps(Jump(lamp9, 2, goal)));
            Assert.Same(drawn, TEMPLATES.jump1);
            seen.Add(string.Join(",", drawn));
        }

        // Equality in both directions: 40 games must produce both sequences of the table and
        // nothing else. The seed set inside one game also feeds the next game's draw, so the games
        // do not repeat one another.
        Assert.Equal(Draws(lamp9, goal).Select(d => string.Join(",", d)).Order(), seen.Order());
    }

    [Theory]
    [MemberData(nameof(JumpGoals))]
    public void BothDrawsOccurAcrossSeeds(bool lamp9, int goal)
    {
        var draws = Draws(lamp9, goal);
        var counts = new int[2];
        for (var seed = 0; seed < 60; seed++)
        {
            UseWorld(seed);
            TEMPLATES.reset();
            Jump(lamp9, 1, goal);
            counts[draws[0].SequenceEqual(TEMPLATES.jump1!) ? 0 : 1]++;
        }

        // The two counts add up to 60, so a range of 1 to 59 means that each sequence came up at
        // least once.
        Assert.All(counts, c => Assert.InRange(c, 1, 59));
    }

    [Fact]
    public void TheJumpIsACopyThatCannotChangeTheTable()
    {
        TEMPLATES.getTemplateSpecial5B(1, 7);
        var drawn = TEMPLATES.jump1!;
        // The row has to be found by value before the drawn array is altered, since afterwards it
        // would match no row.
        var row = Array.Find(TEMPLATES.jumps5[7], d => d.SequenceEqual(drawn))!;
        Assert.NotSame(row, drawn);
        drawn[1] = 99;
        Assert.DoesNotContain(TEMPLATES.jumps5[7], d => d.Contains(99));
    }

    /// <summary>
    /// These goals have no entry in the table used, so no draw is made and the cached jump stays
    /// null at each step tried.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(true, 9)]
    [InlineData(false, 4)]
    [InlineData(false, 21)]
    public void AJumpToAGoalWithoutASequenceShowsTheLampUnderTheLight(bool lamp9, int goal)
    {
        foreach (var step in new[] { 0, 1, 5, 6 })
        {
            Assert.Equal(Bright(Here), Jump(lamp9, step, goal));
            Assert.Null(TEMPLATES.jump1);
        }
    }

    public static TheoryData<string> AllPatterns => new() { "NormalA", "NormalB", "2A", "3A", "4A", "5", "6" };

    /// <summary>
    /// The single winning lamps 15 and 2 send patterns 5 and 6 down their jump branch, so the drawn
    /// sequences are covered as well.
    /// </summary>
    private static List<SpritePoint> Make(string pattern, int step) => pattern switch
    {
        "NormalA" => TEMPLATES.getTemplateNormalA(step),
        "NormalB" => TEMPLATES.getTemplateNormalB(step),
        "2A" => TEMPLATES.getTemplateSpecial2A(step),
        "3A" => TEMPLATES.getTemplateSpecial3A(step, Won3),
        "4A" => TEMPLATES.getTemplateSpecial4A(step),
        "5" => TEMPLATES.getTemplateSpecial5(step, [15]),
        _ => TEMPLATES.getTemplateSpecial6(step, [2]),
    };

    [Theory]
    [MemberData(nameof(AllPatterns))]
    public void EveryEntryIsALitShadeWithMarker0OnARealLampInAListTheCallerOwns(string pattern)
    {
        // The range starts below the normal patterns' closing steps and ends beyond step 145,
        // where the longest feature pattern settles.
        for (var step = -6; step <= 160; step++)
        {
            var list = Make(pattern, step);
            Assert.All(list, p =>
            {
                Assert.InRange(p.iSpriteLight, 1, 5);
                Assert.Equal(0, p.iSpriteCell);
                Assert.InRange(TEMPLATES.getCellIndex(p.iCell, 9), 0, 23);
            });

            // Callers append to the list; that must not reach the next one.
            list.Add(new SpritePoint(99, 5, 0));
            // Asks for the same step again: a list that was cached and handed out twice would
            // still contain the added entry.
            Assert.DoesNotContain(new SpritePoint(99, 5, 0), Make(pattern, step));
        }
    }

    [Fact]
    public void ALampPatternEntryIsThree32BitFieldsComparedByValue()
    {
        // Twelve bytes is three 32-bit fields without padding. Value equality is what lets the
        // tests above compare whole lists of freshly built entries.
        Assert.Equal(12, System.Runtime.CompilerServices.Unsafe.SizeOf<SpritePoint>());
        Assert.Equal(new SpritePoint(-6, 5, 0), new SpritePoint(-6, 5, 0));
        Assert.NotEqual(new SpritePoint(-6, 5, 0), new SpritePoint(-6, 4, 0));
    }
}
