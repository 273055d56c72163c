/*
 * Tests the dialog box in the full table scene: what its buttons do, how it opens and closes, what
 * it blocks and how its layers fade. Dialogs are opened with the table's showDialog or the static
 * DialogX.MessageBox, and the tests take a step before they look at the result. Closing happens in
 * two stages: DCanvas goes off at once, while DialogXPanel and DialogXShadow follow about half a
 * second later. Tests that go on after a close therefore step past that time first, unless the
 * overlap is what they check.
 */
using Fruvela.Engine;
using Fruvela.Engine.Hosting;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

public class DialogTests
{
    /// <summary>
    /// For the missing connection all three buttons are tried: button 2 confirms and opens the
    /// login panel, 1 and 3 only close.
    /// </summary>
    [Theory]
    [InlineData(DialogType.NO_INTERNET, "DialogXButton2", "NO INTERNET CONNECTION", "Please check your internet connection and restart game again.", true)]
    [InlineData(DialogType.NO_INTERNET, "DialogXButton1", "NO INTERNET CONNECTION", "Please check your internet connection and restart game again.", false)]
    [InlineData(DialogType.NO_INTERNET, "DialogXButton3", "NO INTERNET CONNECTION", "Please check your internet connection and restart game again.", false)]
    [InlineData(DialogType.NOT_REACH_DESTINATION_HOST, "DialogXButton2", "Cannot connect to destination host", "Please try again later.", true)]
    public void TheNetworkDialogsOpenTheLoginPanelOnlyWhenConfirmed(DialogType kind, string button, string title, string message, bool opensLogin)
    {
        using var run = TableRun.Start();
        var host = run.Host;
        // The login panel is open when a run starts, so it is hidden first; otherwise its being
        // open at the end would prove nothing about the button.
        host.Object("PanelLogin").SetActive(false);
        run.Table.showDialog(kind);
        run.Step();
        Assert.True(host.Object("DCanvas").activeInHierarchy);
        Assert.Equal((title, message), (host.TextOf("DialogXTitle"), host.TextOf("DialogXMessage")));

        host.TapObject(button);
        Assert.False(host.Object("DCanvas").activeSelf);
        Assert.Equal(opensLogin, host.Object("PanelLogin").activeSelf);
        // Just past the half second after which the box and its shadow are hidden.
        host.StepSeconds(0.55f);
        Assert.False(host.Object("DialogXPanel").activeSelf);
        Assert.False(host.Object("DialogXShadow").activeSelf);
    }

    [Fact]
    public void AnotherDialogKindShowsNothing()
    {
        using var run = TableRun.Start();
        // The cast gives a value for which showDialog has no texts, so neither the canvas nor the
        // title may change.
        run.Table.showDialog((DialogType)0);
        run.Step();
        Assert.False(run.Host.Object("DCanvas").activeInHierarchy);
        Assert.Equal("", run.Host.TextOf("DialogXTitle"));
    }

    [Fact]
    public void WithoutAnActionEveryButtonOnlyClosesAndTheKeysReachTheDialog()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        foreach (var key in new[] { "Enter", "Escape" })
        {
            DialogX.MessageBox("T", "M", DialogX.DialogButton.OK, null);
            run.Step();
            host.Key(key);
            Assert.False(host.Object("DCanvas").activeSelf, key);
            // Lets the closing end before the next key's dialog opens, so each key meets a freshly
            // opened one.
            host.StepSeconds(0.6f);
        }

        // With null as the action nothing happens beyond the closing: the login panel is still
        // open, as at the start, and the table is still at rest.
        Assert.True(host.Object("PanelLogin").activeSelf);
        Assert.Equal(GameState.NORMAL, run.Table.gameState);
    }

    [Fact]
    public void AClosedDialogHidesItsBoxHalfASecondLaterAndTheNextOneReplaysTheOpening()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        var box = host.Object("DialogXPanel");
        DialogX.MessageBox("First", "one", DialogX.DialogButton.OK, null);
        host.StepSeconds(1f);
        // Taken a second after opening, when the growing is over, so this is the full size that
        // the second dialog is measured against.
        var rest = box.transform.localScale;
        DialogX.Instance!.close();
        Assert.False(host.Object("DCanvas").activeSelf);
        // 0.45 seconds after the close the box must still be there, and after 0.1 more, at 0.55,
        // it must be gone, which pins the delay to about half a second.
        host.StepSeconds(0.45f);
        Assert.True(box.activeSelf);
        host.StepSeconds(0.1f);
        Assert.False(box.activeSelf);
        Assert.False(host.Object("DialogXShadow").activeSelf);

        DialogX.MessageBox("Second", "two", DialogX.DialogButton.OK, null);
        run.Step();
        // One step into the second opening the scale must be under nine tenths of full size. A box
        // that kept its old scale would be equal to it and fail.
        Assert.True(box.transform.localScale.X < rest.X * 0.9f, "the box grows in again");
        host.StepSeconds(1f);
        Assert.Equal(rest, box.transform.localScale);
        Assert.Equal("Second", host.TextOf("DialogXTitle"));
    }

    [Fact]
    public void ADialogOpenedWhileTheLastOneIsClosingStaysOpen()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        DialogX.MessageBox("First", "one", DialogX.DialogButton.OK, null);
        run.Step();
        DialogX.Instance!.close();
        // The second dialog arrives 0.3 seconds into the half-second closing. The 1.5 seconds
        // stepped after it run well past the moment when the first dialog's hiding was due, so a
        // hide that was not called off would show.
        host.StepSeconds(0.3f);
        DialogX.MessageBox("Second", "two", DialogX.DialogButton.OK, null);
        host.StepSeconds(1.5f);
        Assert.True(host.Object("DCanvas").activeInHierarchy);
        Assert.True(host.Object("DialogXPanel").activeInHierarchy);
        Assert.False(DialogX.isHiding);
    }

    [Fact]
    public void AMessageBeforeTheDialogHasItsWidgetsShowsOnceItHasThemAndWithoutADialogOnlyLogs()
    {
        using (var host = new HeadlessHost(
            scene =>
            {
                FruvelaScene.Build(scene);
                // Called while the scene is still being built, before any step, so the message has
                // to be kept until the dialog can show it.
                DialogX.MessageBox("Early", "before the start", DialogX.DialogButton.OK, null);
            },
            new HeadlessOptions { MemoryPreferences = true }))
        {
            host.Step();
            Assert.True(host.Object("DCanvas").activeInHierarchy);
            Assert.Equal("Early", host.TextOf("DialogXTitle"));
        }

        // This scene holds nothing and clears the static state, so there is no dialog to show the
        // message and only the log line, title and text joined by a colon, remains.
        using var bare = new HeadlessHost(_ => ClassWideState.Reset(), new HeadlessOptions { MemoryPreferences = true });
        DialogX.MessageBox("Nobody", "listens", DialogX.DialogButton.OK, null);
        Assert.Contains(bare.Log, l => l.Contains("Nobody: listens", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingUnderTheOpenDialogTakesAPressOrAKey()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        host.Object("PanelLogin").SetActive(false);
        DialogX.MessageBox("T", "M", DialogX.DialogButton.OK, null);
        run.Step();
        var credit = Scene1.yourScore;
        // Three ways in are tried: a tap on a bet button, a tap at the place of the play button
        // and a number key. Neither the credit nor the first bet may change.
        host.TapObject("btnBet0");
        host.Tap(host.Object("btnPlay").transform.WorldCenter);
        host.Key("1");
        Assert.Equal((credit, 0), (Scene1.yourScore, Scene1.lstBets[0]));

        host.TapObject("DialogXButton3");
        host.StepSeconds(0.6f);
        // The same tap now counts, which proves that the dialog blocked it before and not a wrong
        // target.
        host.TapObject("btnBet0");
        Assert.Equal(1, Scene1.lstBets[0]);
    }

    [Fact]
    public void FadeCanvasStepsOneUnitPerDurationAndShadowCanvasFadesTheNamedLayers()
    {
        using var run = TableRun.Start();
        var host = run.Host;
        var layer = host.Scene.CreateObject("Layer1", host.Object("Canvas0"));
        var group = layer.AddComponent<CanvasGroup>();
        var dialog = DialogX.Instance!;
        dialog.ShadowCanvasName1 = "Layer1";
        // A blank name stands for no layer and must be passed over without an error.
        dialog.ShadowCanvasName2 = " ";
        dialog.shadowCanvas();
        Assert.Equal(1f, group.alpha);
        // The layer goes from 1 to 0 in two seconds, so it is near 0.5 after one and exactly 0
        // after 2.1.
        host.StepSeconds(1f);
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        host.StepSeconds(1.1f);
        Assert.Equal(0f, group.alpha);

        var up = host.Scene.CreateObject("Layer2").AddComponent<CanvasGroup>();
        // The duration is the time for a whole unit of alpha, not for the given span. From 0.2 at
        // one unit a second the value is about 0.7 after half a second, where a fade spread over
        // the span would be at 0.5. It reaches 0.8 after 0.6 seconds and must stop exactly there.
        dialog.StartCoroutine(DialogX.Utils.FadeCanvas(up, 0.2f, 0.8f, 1f));
        host.StepSeconds(0.5f);
        Assert.InRange(up.alpha, 0.65f, 0.75f);
        host.StepSeconds(0.6f);
        Assert.Equal(0.8f, up.alpha);
    }
}
