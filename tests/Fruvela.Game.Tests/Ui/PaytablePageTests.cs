/*
 * Checks the first page of the help against the payout rule and the shared art. Each test starts
 * its own table run, gets past the login, presses F1 and steps once, and only then reads the
 * page's objects by name. Texts are compared with literals written here, pictures with the sprites
 * that TableArt gives for HelpContent's symbols and lamps.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>The help's first page: a picture of each symbol with its multipliers, the five bonus lamps, all from the payout rule.</summary>
public sealed class PaytablePageTests
{
    [Theory]
    [InlineData("77", "x2 · x20, x30 or x40")]
    [InlineData("BELL", "x10 or x15 (2 lamps) · x2")]
    [InlineData("STAR", "x20, x30 or x40 · x2")]
    [InlineData("MELON", "x20, x30 or x40 · x2")]
    [InlineData("CHERRY", "x2 · x5 (3 lamps)")]
    public void EachSymbolRowShowsItsPictureAndTheMultipliersOfItsLamps(string symbol, string pays)
    {
        using var run = TableRun.Start().PastLogin();
        run.Host.Key("F1");
        run.Step();
        // Rows are looked up by name, so their order is free, but Single throws if the symbol is
        // missing or fills two of the seven rows.
        var row = Enumerable.Range(0, 7).Single(i => run.Text("HelpPaySymbol" + i + "Name") == symbol);
        Assert.Equal(pays, run.Text("HelpPaySymbol" + row + "Text"));
        var index = Array.IndexOf(HelpContent.SymbolNames, symbol);
        // Same compares references: the row has to use the shared sprite itself.
        Assert.Same(TableArt.Shared.BetSymbol(index), run.Host.Get<Image>("HelpPaySymbol" + row).sprite);
    }

    [Fact]
    public void NoRowRepeatsTheBonusLampsAndTheFiveBonusLampsEachHaveTheirPictureAndLine()
    {
        using var run = TableRun.Start().PastLogin();
        run.Host.Key("F1");
        run.Step();
        Assert.DoesNotContain("BAR", Enumerable.Range(0, 7).Select(i => run.Text("HelpPaySymbol" + i + "Name")));
        string[] lines =
        [
            "BAR x50 + bonus: 2 to 6 lamps light and pay",
            "BAR BAR x100 + bonus: three sweeps, each pays a lamp",
            "BONUS all stakes + bonus: 3 lamps light and pay",
            "ONCE MORE bonus: a jumping light pays 1 to 5 lamps, or nothing",
            "ONCE MORE bonus: a jumping light pays 1 to 5 lamps, or nothing",
        ];
        Assert.Equal(lines, Enumerable.Range(0, 5).Select(i => run.Text("HelpPayBonus" + i + "Text")));
        Assert.Equal(HelpContent.BonusLamps.Select(TableArt.Shared.LampPicture), Enumerable.Range(0, 5).Select(i => run.Host.Get<Image>("HelpPayBonus" + i).sprite));
        // The comparison above already holds the list to five lamps, so finding five here means
        // the payout rule counts each of them as a feature.
        Assert.Equal([2, 3, 4, 9, 21], HelpContent.BonusLamps.Where(l => LampPayout.Of(l).IsFeature));
    }

    [Fact]
    public void ThePicturesShowOnlyOnTheFirstPageAndStandInsideThePanelAboveItsButtons()
    {
        using var run = TableRun.Start().PastLogin();
        run.Host.Key("F1");
        run.Step();
        var paytable = run.Host.Object("HelpPaytable");
        Assert.True(paytable.activeInHierarchy);
        var buttonsTop = run.Host.Object("btnHelpPrev").transform.WorldRect.Y;
        foreach (var o in paytable.GetComponentsInChildren<Image>().Select(i => i.gameObject).Concat(paytable.GetComponentsInChildren<Text>().Select(t => t.gameObject)))
        {
            var (x, y, w, h) = o.transform.WorldRect;
            // Y grows downwards, so y + h is an object's lower edge and must not pass the upper
            // edge of the buttons.
            Assert.True(x >= PanelSceneBuilder.Left && x + w <= PanelSceneBuilder.Right && y >= run.Host.Object("PanelHelpTitle").transform.WorldRect.Y && y + h <= buttonsTop, $"{o.name} at ({x}, {y}, {w}, {h})");
        }

        run.Host.Key(Keys.Right);
        Assert.False(paytable.activeInHierarchy);
        run.Host.Key(Keys.Left);
        Assert.True(paytable.activeInHierarchy);
    }
}
