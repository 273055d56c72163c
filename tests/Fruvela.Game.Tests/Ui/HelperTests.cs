/*
 * Checks Helper's lookups by name against a built table: hidden objects are found, hide-flagged
 * ones are not, and unknown names give null. The lookups take no scene argument, so each test
 * starts a TableRun first to have one to search. The last test lists names that must exist in the
 * scene, so renaming one of those objects fails here.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

public class HelperTests
{
    [Fact]
    public void FindFallsBackToAHiddenObject()
    {
        using var run = TableRun.Start();
        var hidden = Helper.Find("effect_light_win");
        Assert.NotNull(hidden);
        Assert.False(hidden!.activeInHierarchy);
        Assert.Same(hidden, Helper.FindInActiveObjectByName("effect_light_win"));
    }

    [Fact]
    public void TheHiddenLookupFindsChildrenOfHiddenParentsButSkipsHideFlaggedObjects()
    {
        using var run = TableRun.Start();
        var scene = World.Current.Scene!;
        var parent = scene.CreateObject("HiddenParent");
        parent.SetActive(false);
        // Only the parent is switched off, so the lookup has to descend through inactive parents
        // as well as accept inactive objects.
        var child = scene.CreateObject("ChildOfHidden", parent);
        child.AddComponent<Text>().text = "inside";
        // This object is never deactivated, so the null asserted below comes from its hide flag.
        var internalObject = scene.CreateObject("EngineOnly");
        internalObject.hideFlags = HideFlags.HideAndDontSave;

        Assert.Same(child, Helper.FindInActiveObjectByName("ChildOfHidden"));
        Assert.Equal("inside", Helper.FindText("ChildOfHidden")!.text);
        Assert.Null(Helper.FindInActiveObjectByName("EngineOnly"));
    }

    [Fact]
    public void AnUnknownNameGivesNoneFromEveryLookup()
    {
        using var run = TableRun.Start();
        Assert.Null(Helper.Find("NoSuchObject"));
        Assert.Null(Helper.FindInActiveObjectByName("NoSuchObject"));
        Assert.Null(Helper.FindText("NoSuchObject"));
        Assert.Null(Helper.FindRawImage("NoSuchObject"));
    }

    [Fact]
    public void EveryNameTheTableLooksUpExists()
    {
        using var run = TableRun.Start();
        var names = new List<string> { "Canvas0", "effect_light_win", "txtCentralScore", "txtDisplayBetNumber", "txtSmallActive", "txtBigActive", "lightSmallActive", "lightBigActive", "dispSB_bg", "btnPlay", "btnBetSmall", "btnBetBig", "btnTransfer", "btnTransferLeft" };
        names.AddRange(Enumerable.Range(0, 24).SelectMany(i => new[] { "Light" + i, "Cell" + i + "State" }));
        names.AddRange(Enumerable.Range(0, 8).SelectMany(i => new[] { "btnBet" + i, "DisplayBet" + i }));
        Assert.All(names, n => Assert.NotNull(Helper.FindInActiveObjectByName(n)));
        // The index must agree with the number in the name, so two buttons with swapped indexes
        // fail here although both names exist.
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(i, Helper.Find("btnBet" + i)!.GetComponent<btnBetScript>()!.index));
    }
}
