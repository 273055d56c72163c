/*
 * Checks the geometry of the table screen: controls stay within their cabinet panel, neighbours do
 * not overlap, key caps sit on their buttons and the advert banner hides nothing that must be read
 * or pressed. Each test starts a table and reads the WorldRect of named objects as left, top,
 * width and height, while the trim constants hold two opposite corners. Object names tie these
 * tests to the scene, so renaming an object there means renaming it here.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public sealed class TableLayoutTests
{
    // The neon trim inside each recessed panel of the cabinet: what stands in a panel stays within it.
    private static readonly (float X0, float Y0, float X1, float Y1) CounterTrim = (24, 112, 696, 192);
    private static readonly (float X0, float Y0, float X1, float Y1) RingTrim = (24, 220, 696, 890);
    private static readonly (float X0, float Y0, float X1, float Y1) DeckTrim = (24, 922, 696, 1260);

    /// <summary>
    /// Taken off each side of a lamp's picture: one 80 wide at x = 20 is checked as 60 wide at x =
    /// 30.
    /// </summary>
    private const float LampGlow = 10;

    /// <summary>
    /// Pairs each object name with the panel it belongs to. The panel word picks the trim in the
    /// test below, where a word other than "counters" or "ring" falls through to the deck, so a
    /// misspelt panel would be measured against the deck.
    /// </summary>
    public static TheoryData<string, string> Placements()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in new[] { "lblCredit", "lblWin", "CreditPanel", "WinPanel", "btnTransfer", "btnTransferLeft" })
        {
            data.Add(name, "counters");
        }

        foreach (var name in Enumerable.Range(0, 24).Select(i => "Light" + i).Append("dispSB").Append("CentralScorePanel"))
        {
            data.Add(name, "ring");
        }

        foreach (var name in Enumerable.Range(0, 8).SelectMany(i => new[] { "btnBet" + i, "DisplayBet" + i })
            .Concat(["btnBetSmall", "btnBetBig", "btnPlay", "btnRank", "btnShare", "btnRate", "btnAppMore", "btnAds", "btnHistory", "btnSettings", "btnClearBets"]))
        {
            data.Add(name, "deck");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void EverythingStandsInsideTheTrimOfItsPanel(string name, string panel)
    {
        using var run = TableRun.Start();
        var (x0, y0, x1, y1) = panel switch
        {
            "counters" => CounterTrim,
            "ring" => RingTrim,
            _ => DeckTrim,
        };
        var (x, y, w, h) = run.Host.Object(name).transform.WorldRect;
        if (name.StartsWith("Light", StringComparison.Ordinal))
        {
            // A lamp's picture holds its glow round the socket; the socket and glass are what must fit.
            (x, y, w, h) = (x + LampGlow, y + LampGlow, w - (2 * LampGlow), h - (2 * LampGlow));
        }

        Assert.True(x >= x0 && y >= y0 && x + w <= x1 && y + h <= y1, $"{name} at ({x}, {y}, {w}, {h}) leaves {panel} ({x0}, {y0})..({x1}, {y1})");
    }

    [Theory]
    [InlineData(360)]
    [InlineData(720)]
    [InlineData(1000)]
    public void TheAdvertBannerCoversNoButtonAndNoTextOfTheTable(int screenWidth)
    {
        using var run = TableRun.Start(screenWidth: screenWidth, adverts: new ScriptedAdSource().Fill(AdFormat.Banner));
        run.PastLogin();
        // The banner arrives some frames after the login is passed, so its rectangle can be read
        // only once it has been drawn.
        run.StepUntilAds(() => run.AdLayer.BannerDrawn, "the banner drawn");
        run.Step();
        var banner = run.Host.Object("AdBanner").transform.WorldRect;
        var layer = run.Host.Object(AdOverlay.LayerName);
        // Gathers visible buttons and non-empty texts that the banner's rectangle touches. What
        // lies under the advert layer is left out, because the banner would otherwise be found
        // covering its own contents. Names are collected so that a failure lists the culprits.
        var covered = run.Host.Scene.AllObjects
            .Where(o => o.activeInHierarchy && !IsUnder(o, layer) && (o.GetComponent<Button>() is not null || o.GetComponent<Text>() is { text.Length: > 0 }))
            .Where(o => Overlap(o.transform.WorldRect, banner))
            .Select(o => o.name)
            .ToList();
        Assert.Empty(covered);
        // The title gives way to the banner, whereas the three small buttons must stay usable.
        Assert.False(run.Host.Object("txtTitle").activeInHierarchy);
        Assert.True(run.Host.Object("btnHistory").activeInHierarchy && run.Host.Object("btnSettings").activeInHierarchy && run.Host.Object("btnHelp").activeInHierarchy);
    }

    [Fact]
    public void WithoutABannerTheTitleShows()
    {
        using var run = TableRun.Start();
        // Without waiting for the adverts to settle, the title might be seen merely because no
        // banner had come yet.
        run.StepUntilAdsSettle();
        run.Step();
        Assert.False(run.AdLayer.BannerDrawn);
        Assert.True(run.Host.Object("txtTitle").activeInHierarchy);
    }

    /// <summary>
    /// Climbs from the object itself through its parents, so root counts as being under itself. The
    /// climb ends with false when an object has no parent.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when the rectangles share some area. The comparisons are strict, so edges that merely
    /// touch do not count: spans 0..10 and 10..20 fail 10 &lt; 10.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void NeighbouringBetButtonsAndDisplaysDoNotOverlap()
    {
        using var run = TableRun.Start();
        foreach (var row in new[] { "btnBet", "DisplayBet" })
        {
            // Eight items make seven neighbouring pairs, so the last i is 6 and is compared with
            // 7. Meeting edges are allowed.
            for (var i = 0; i < 7; i++)
            {
                var (x, _, w, _) = run.Host.Object(row + i).transform.WorldRect;
                var next = run.Host.Object(row + (i + 1)).transform.WorldRect.X;
                Assert.True(x + w <= next, $"{row}{i} ends at {x + w}, {row}{i + 1} begins at {next}");
            }
        }
    }

    [Theory]
    [InlineData("btnPlay", "ENTER · SPACE")]
    [InlineData("btnBet0", "1")]
    [InlineData("btnBet7", "8")]
    [InlineData("btnBetSmall", "S")]
    [InlineData("btnBetBig", "B")]
    [InlineData("btnHelp", "F1")]
    [InlineData("btnSettings", "F2")]
    [InlineData("btnHistory", "F3")]
    [InlineData("btnAppMore", "O")]
    [InlineData("btnClearBets", "BKSP")]
    [InlineData("btnTransfer", "←", true)]
    [InlineData("btnTransferLeft", "→", true)]
    public void EachButtonNamesItsKeysOnACapInsideItsFace(string button, string caption, bool badge = false)
    {
        using var run = TableRun.Start();
        run.Step();
        var cap = run.Host.Object(button + "Key");
        Assert.Equal(caption, run.Text(button + "KeyText"));

        // A round button too small for a cap wears it as a badge on its lower right, inside the counter strip.
        var (bx, by, bw, bh) = badge ? (CounterTrim.X0, CounterTrim.Y0, CounterTrim.X1 - CounterTrim.X0, CounterTrim.Y1 - CounterTrim.Y0) : run.Host.Object(button).transform.WorldRect;
        var (x, y, w, h) = cap.transform.WorldRect;
        Assert.True(x >= bx && y >= by && x + w <= bx + bw && y + h <= by + bh, $"the cap of {button} at ({x}, {y}, {w}, {h}) leaves its face ({bx}, {by}, {bw}, {bh})");
    }
}
