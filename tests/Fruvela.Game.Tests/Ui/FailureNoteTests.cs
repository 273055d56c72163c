/*
 * Tests the note shown when an address or folder cannot be opened or a share fails. The first test
 * replaces the world's openers with ones that report failure, triggers one of four openings and
 * then follows the note from its text through the copy key to its disappearance. The other two
 * check a failed share and, as the counterpart, an opening that works and leaves no note.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Ui;

/// <summary>What the system could not open, or a share that failed, is put on the table with its address, which C copies.</summary>
public sealed class FailureNoteTests
{
    /// <summary>
    /// These labels select the branch of the switch in the test below; "advert" is the one its
    /// default branch handles, so a new label needs a case of its own.
    /// </summary>
    public static TheoryData<string> Openings => new() { "rate", "more tile", "open folder", "advert" };

    [Theory]
    [MemberData(nameof(Openings))]
    public void WhatTheSystemCouldNotOpenShowsANoteWithTheAddressThatCCopies(string opening)
    {
        using var run = TableRun.Start(adverts: new ScriptedAdSource().Fill(AdFormat.Banner, link: "https://ads.test/bells"));
        run.PastLogin();
        var world = run.Host.World;
        // Both openers report the failure at once with the address they were given, so nothing on
        // the machine running the test is opened.
        world.UrlOpener = uri => world.ReportOpenFailed(uri.AbsoluteUri);
        world.FolderOpener = folder => world.ReportOpenFailed(folder);
        string expected;
        switch (opening)
        {
            case "rate":
                run.Host.Click("btnRate");
                expected = UtilStore.Instance!.myAppUrl;
                break;
            case "more tile":
                UtilStore.OpenAppURL("https://apps.test/lamps");
                expected = "https://apps.test/lamps";
                break;
            case "open folder":
                // Only the folder is created, not the picture. The note must name the folder,
                // since that is what was to be opened.
                SharePanel.Instance!.picturePath = Path.Combine(world.Paths.TemporaryCachePath, "share_game.png");
                Directory.CreateDirectory(world.Paths.TemporaryCachePath);
                SharePanel.Instance.openFolder();
                expected = world.Paths.TemporaryCachePath;
                break;
            default:
                // The banner arrives some steps after the start, and a tap before it is drawn
                // would hit nothing.
                run.StepUntilAds(() => run.AdLayer.BannerDrawn, "the banner drawn");
                run.Host.TapObject("AdBanner");
                expected = "https://ads.test/bells";
                break;
        }

        run.Step();
        var note = FailureNote.Instance!;
        Assert.True(note.Showing);
        Assert.Equal(expected, note.Address);
        Assert.Contains(expected, run.Text("txtFailureNote"), StringComparison.Ordinal);
        Assert.Contains(opening == "open folder" ? "file manager" : "web browser", run.Text("txtFailureNote"), StringComparison.Ordinal);

        run.Host.Key("C");
        Assert.Equal(expected, world.Clipboard.GetText());
        // One second beyond the note's own time, so it must have gone by itself.
        run.StepSeconds(FailureNote.NoteSeconds + 1);
        Assert.False(note.Showing);
    }

    [Fact]
    public void AShareThatCannotBeReadShowsANote()
    {
        using var run = TableRun.Start();
        run.PastLogin();
        run.Host.Click("btnShare");
        run.Step(2);
        Assert.True(FailureNote.Instance!.Showing);
        Assert.StartsWith("Share failed", run.Text("txtFailureNote"), StringComparison.Ordinal);
    }

    [Fact]
    public void AnOpeningThatWorksShowsNoNote()
    {
        using var run = TableRun.Start();
        run.PastLogin();
        run.Host.Click("btnRate");
        run.Step();
        // Shows that the opening did take place, so the missing note is not merely the result of a
        // button that did nothing.
        Assert.Single(run.Host.OpenedUrls);
        Assert.False(FailureNote.Instance!.Showing);
    }
}
