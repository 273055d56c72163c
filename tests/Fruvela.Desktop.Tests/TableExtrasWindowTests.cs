using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// With real X keys in the real window: START with no stakes hints at the keys, Backspace takes fresh
/// stakes back to the credit, the help's first page and the settings open, and L in the settings logs out.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class TableExtrasWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-extras-");

    [SkippableFact]
    public void StakesClearWithBackspaceAndTheSettingsLogThePlayerOut()
    {
        screen.Require(xdotool: true, xwd: true);
        var data = Path.Combine(_dir.FullName, "data");
        var player = StoredAccount.Prepare(data);
        using var game = GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--seed", "11", "--frames", "1000000", "--data-dir", data]);
        var table = game.WaitUntilLoggedIn();
        var credit = table.Credit;
        var layout = TableLayout.For(540, 960, ["TableHint", "LightCenter"], []);
        var hint = layout.Inner("TableHint", 0.8f);
        var centre = layout.Inner("LightCenter", 0.5f);
        var idle = game.GrabUntil("extras-0-table", g => g.MeanLuminance(centre) > 40, "the table drawn");

        game.Press("Return");
        game.GrabUntil("extras-1-no-stakes-hint", g => Math.Abs(g.MeanLuminance(hint) - idle.MeanLuminance(hint)) > 8, "the hint over the ring");
        game.Press("1", "1", "3");
        game.WaitUntil(s => s.Stakes.Sum() == 3 && s.Credit == credit - 3, "three credits staked");
        game.Grab("extras-2-staked");
        game.Press("BackSpace");
        game.WaitUntil(s => s.Stakes.Sum() == 0 && s.Credit == credit, "Backspace gives the stakes back");
        game.Grab("extras-3-cleared");

        game.Press("F1");
        game.GrabUntil("extras-4-help-paytable", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the help over the table");
        game.Press("Escape");
        game.GrabUntil("extras-4b-help-closed", g => Math.Abs(g.MeanLuminance(centre) - idle.MeanLuminance(centre)) < 20, "the help closed");
        game.Press("F2");
        game.GrabUntil("extras-5-settings", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the settings over the table");
        game.Press("l");
        var after = game.WaitUntil(s => s.Login is { Visible: true }, "L in the settings logs out and shows the login panel");
        Assert.True(string.IsNullOrEmpty(after.Login!.RecordEmail), "the stored record still names " + player.Email);
        game.GrabUntil("extras-6-logged-out", g => g.MeanLuminance(centre) < idle.MeanLuminance(centre) - 20, "the login panel");
        game.AskToClose();
        game.Finish();
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
