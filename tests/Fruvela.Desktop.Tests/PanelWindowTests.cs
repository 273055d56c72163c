using System.Globalization;
using System.Text;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;
using Fruvela.Server;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The leaderboard and the more-apps panel in the real program, opened with real clicks against a
/// real server that has twenty-two players: the board scrolls by the wheel and the keys, Escape closes
/// a panel, the apps show their icons. Each step waits for the live state file, each look for a window
/// grab that shows it.
/// </summary>
[Collection(TableStateCollection.Name)]
public sealed class PanelWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IAsyncLifetime
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>The player the program plays as: second on the board.</summary>
    private const int Me = 12;
    private static readonly string[] Names = ["Ada", "Bram", "Cleo", "Dario", "Elin", "Faro", "Gita", "Hugo", "Ines", "Jonas", "Kira", "Lio", "Mara", "Nils", "Oona", "Pavel", "Quin", "Rosa", "Sven", "Tilda", "Umar", "Vera"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-panels-");
    private FruvelaServer? _server;
    private Player _me = new();

    public async Task InitializeAsync()
    {
        var defaults = new GameSettings();
        _server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = Path.Combine(_dir.FullName, "server"),
            PassPhrase = defaults.PassPhrase,
            AppCode = defaults.AppCode,
            RequestsPerSecondPerAddress = 0,
            LeaderboardCacheMilliseconds = 0,
            RankFeedMilliseconds = 0,
        });
        GameSettings.Current = defaults;
        using var http = new HttpClient();
        var endpoint = new Uri(_server.Address, "/gdata/api.php");
        var rows = new List<System.Text.Json.JsonElement>();
        for (var i = 0; i < Names.Length; i++)
        {
            var email = Names[i].ToLowerInvariant() + ".player@example.com";
            rows.Add(JsonAnswer.Parse(await Post(http, endpoint, APIHelper.GET_PARAMS_USER_REGISTER(Names[i], email, "secret1")))!.data[0]);
        }

        // The credits below are what play reaches after a game: the server marks a save that rises
        // faster, and keeps the account off the board.
        await Task.Delay(TimeSpan.FromSeconds(Fruvela.Server.Features.HonestPlayBound.GameAfterSaveSeconds));
        for (var i = 0; i < Names.Length; i++)
        {
            var email = Names[i].ToLowerInvariant() + ".player@example.com";
            var row = rows[i];
            var session = JsonAnswer.Text(row, "session");
            var credit = (i * 7919) % 50_000;
            await Post(http, endpoint, APIHelper.GET_PARAMS_SCORE_SAVE(session, email, credit.ToString(CultureInfo.InvariantCulture), "0"));
            if (i == Me)
            {
                // The record the program keeps after this player's registration.
                _me = new Player
                {
                    Name = JsonAnswer.Text(row, "guser_name"),
                    Email = JsonAnswer.Text(row, "guser_email"),
                    Pass = JsonAnswer.Text(row, "guser_pass"),
                    Code = JsonAnswer.Text(row, "guser_code"),
                    Session = session,
                    Score = credit,
                };
            }
        }

        static async Task<string> Post(HttpClient http, Uri endpoint, string body)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var answer = await http.PostAsync(endpoint, content);
            return await answer.Content.ReadAsStringAsync();
        }
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _dir.Delete(recursive: true);
    }

    [SkippableFact]
    public void TheBoardOpensWithAClickAndScrollsByTheWheelAndTheKeys()
    {
        screen.Require(xdotool: true, xwd: true);
        var layout = TableLayout.For(Width, Height, ["btnRank", "RankList", "RankTitle", "RankScrollTrack", "RankYourScore", "RankYourPlace", "RankItem1"]);
        using var game = Start("board");

        game.Click(layout.Center("btnRank"));
        var open = game.WaitUntil(s => s.Leaderboard is { Open: true, Rows: 20 }, "the board opens with twenty rows");
        var maxOffset = open.Leaderboard!.MaxOffset ?? 0;
        game.WaitUntil(s => s.Leaderboard?.YourPlace == "#2 of 22", "the player's place shows under the board");
        Assert.True(maxOffset > 1500, $"twenty rows are taller than the list ({maxOffset})");

        var track = layout["RankScrollTrack"];
        var trackTop = (track.X, track.Y, track.W, track.H / 4);
        var trackBottom = (track.X, track.Y + (track.H * 3 / 4), track.W, track.H / 4);
        var rowOne = layout.Inner("RankItem1", 0.9f);
        var top = game.GrabUntil("board-top", s => GoldShare(s, rowOne) > 0.2 && s.Luminance(layout["RankYourPlace"]).Max > 200, "board-top");
        Assert.True(AmberShare(top, layout["RankTitle"]) > 0.03, "the board's title is drawn");
        Assert.True(top.LitRedShare(layout["RankYourScore"]) > 0.01, "the own credit's LED digits are drawn");
        Assert.True(top.Luminance(layout["RankYourPlace"]).Max > 200, "the player's place is written beside it");
        Assert.True(GoldShare(top, rowOne) > 0.2, "row 1 shows in its gold at the top of the list");
        Assert.True(HandleShare(top, trackTop) > 0.2 && HandleShare(top, trackBottom) < 0.05, "the scroll bar's handle sits at the top of its track");

        // The bet keys belong to the table, not to the open board.
        game.Press("1");

        // Two notches of the wheel over the list, then one Down key: three rows' worth.
        var (lx, ly) = layout.Center("RankList");
        game.Wheel((lx, ly), notches: 2);
        game.WaitUntil(s => Offset(s) is > 209 and < 211, "two wheel notches scroll two rows");
        game.Press("Down");
        var scrolled = game.WaitUntil(s => Offset(s) is > 314 and < 316, "the Down key scrolls one more row");
        Assert.Equal(_me.Score, scrolled.Credit);

        var list = layout.Inner("RankList", 0.9f);
        var middle = game.GrabUntil("board-scrolled", s => GoldShare(s, rowOne) < 0.01, "board-scrolled");
        Assert.True(GoldShare(middle, list) < 0.01, "row 1's gold has scrolled out of the list");
        Assert.True(middle.Luminance(list).StdDev > 12, "the list shows rows");

        // A page is the list's height less one row.
        game.Press("Page_Down");
        game.WaitUntil(s => Offset(s) is > 889 and < 891, "Page Down scrolls a page");
        game.Press("Page_Up");
        game.WaitUntil(s => Offset(s) is > 314 and < 316, "Page Up scrolls a page back");

        game.Press("End");
        game.WaitUntil(s => Offset(s) is { } o && Math.Abs(o - maxOffset) < 0.5, "End scrolls to the last row");
        var end = game.GrabUntil("board-end", s => HandleShare(s, trackBottom) > 0.2, "board-end");
        Assert.True(HandleShare(end, trackBottom) > 0.2 && HandleShare(end, trackTop) < 0.05, "the handle sits at the bottom of its track");

        game.Press("Home");
        game.WaitUntil(s => Offset(s) is > -0.5 and < 0.5, "Home scrolls back to the top");

        // A drag up the list moves it with the pointer (window pixels are canvas units times the scale).
        game.Drag((lx, ly + 100), (lx, ly - 50), steps: 10);
        // The moves the program samples before it has seen the press are not part of the drag (a busy
        // machine may lose one or two steps), and it never goes further than the pointer.
        var dragged = game.WaitUntil(s => Offset(s) >= 120 / layout.Box.Scale, "a drag scrolls the list with the pointer");
        Assert.True(Offset(dragged) <= 155 / layout.Box.Scale, $"the list moved {Offset(dragged)}, the pointer {150 / layout.Box.Scale}");
        game.Press("Home");
        game.WaitUntil(s => Offset(s) is > -0.5 and < 0.5, "Home scrolls back to the top");
        game.Press("Escape");
        game.WaitUntil(s => s.Leaderboard is { Open: false }, "Escape closes the board");
        // The table shows again where row 1 was.
        var closed = game.GrabUntil("board-closed", s => GoldShare(s, rowOne) < 0.05, "board-closed");
        Assert.True(GoldShare(closed, rowOne) < 0.05, $"the board is gone from the window (row 1's gold {GoldShare(closed, rowOne):F3})");
    }

    [SkippableFact]
    public void TheAppsPanelShowsTheServersAppsWithTheirIconsAndEscapeClosesIt()
    {
        screen.Require(xdotool: true, xwd: true);
        var layout = TableLayout.For(Width, Height, ["btnAppMore", "AppTitle", "imgAppIcon1", "imgAppIcon2", "imgAppIcon3", "imgAppIcon4"]);
        using var game = Start("apps");

        // The icons arrive after the start's app list; the panel shows what the tiles hold.
        game.WaitUntil(s => s.Apps is { Icons: 3 }, "the three icons have arrived");
        var table = AmberShare(game.Grab("apps-table"), layout["AppTitle"]);
        game.Click(layout.Center("btnAppMore"));
        var open = game.WaitUntil(s => s.Apps is { Open: true }, "the apps panel opens");
        Assert.Equal(["Cherry Drop", "Lucky Lamps", "Bell Ringer", "", "", ""], open.Apps!.Names);

        var icons = new[] { "imgAppIcon1", "imgAppIcon2", "imgAppIcon3" };
        var shot = game.GrabUntil("apps", s => icons.All(i => Drawn(s, layout.Inner(i, 0.8f))), "apps");
        foreach (var icon in icons)
        {
            var (max, spread) = shot.Luminance(layout.Inner(icon, 0.8f));
            Assert.True(Drawn(shot, layout.Inner(icon, 0.8f)), $"{icon}: brightest {max:F0}, spread {spread:F1} (a drawn icon)");
        }

        var empty = shot.Luminance(layout.Inner("imgAppIcon4", 0.8f));
        Assert.True(empty.Max < 140, $"an empty tile shows only its dark frame (brightest {empty.Max:F0})");
        Assert.True(AmberShare(shot, layout["AppTitle"]) > 0.03, "the panel's title is drawn");

        game.Press("Escape");
        game.WaitUntil(s => s.Apps is { Open: false }, "Escape closes the apps panel");
        // The table's own amber under the title (key caps, the banner) stays; the title's goes.
        var title = AmberShare(shot, layout["AppTitle"]);
        Assert.True(title - table > 0.02, $"the title adds its amber to the table's (open {title:F3}, table {table:F3})");
        var closed = game.GrabUntil("apps-closed", s => AmberShare(s, layout["AppTitle"]) - table < (title - table) / 3, "apps-closed");
        Assert.True(AmberShare(closed, layout["AppTitle"]) - table < (title - table) / 3, $"the panel is gone from the window (title's amber {AmberShare(closed, layout["AppTitle"]):F3}, open {title:F3}, table {table:F3})");

        game.Click(layout.Center("btnAppMore"));
        game.WaitUntil(s => s.Apps is { Open: true }, "the button opens the panel again");
    }

    [SkippableFact]
    public void TheOpenBoardFollowsAResizeAndKeepsItsRowsInsideTheList()
    {
        screen.Require(xdotool: true, xwd: true);
        using var game = Start("resize");
        game.Click(TableLayout.For(Width, Height, ["btnRank"]).Center("btnRank"));
        game.WaitUntil(s => s.Leaderboard is { Open: true, Rows: 20 }, "the board opens with twenty rows");

        // From the screen's corner, so the taller window lies wholly on the screen.
        const int W = 720, H = 1100;
        game.Resize(W, H);
        game.WaitUntil(s => s.Desktop.WindowWidth == W && s.Desktop.WindowHeight == H, $"the window at {W}x{H}");
        var layout = TableLayout.For(W, H, ["RankList", "RankItem1", "RankTitle"]);
        var rowOne = layout.Inner("RankItem1", 0.9f);
        var refit = game.GrabUntil("board-resized", s => GoldShare(s, rowOne) > 0.2, "board-resized");
        Assert.True(GoldShare(refit, rowOne) > 0.2, "row 1 shows where the refitted board has it");
        Assert.True(AmberShare(refit, layout["RankTitle"]) > 0.03, "the title is drawn where the refitted board has it");

        // The wheel over the refitted list scrolls it, and the list still shows rows across its window.
        var (lx, ly) = layout.Center("RankList");
        game.Wheel((lx, ly), notches: 2);
        game.WaitUntil(s => Offset(s) is > 209 and < 211, "two wheel notches scroll two rows in the resized window");
        var scrolled = game.GrabUntil("board-resized-scrolled", s => GoldShare(s, rowOne) < 0.01, "board-resized-scrolled");
        Assert.True(GoldShare(scrolled, rowOne) < 0.01, "row 1 has scrolled away");
        var bottom = layout.Inner("RankList", 0.9f);
        var lower = (bottom.X, bottom.Y + (bottom.H * 0.6f), bottom.W, bottom.H * 0.4f);
        Assert.True(scrolled.Luminance(lower).StdDev > 12, "the lower part of the list shows rows");
    }

    private static double? Offset(StateSnapshot state) => state.Leaderboard?.Offset;

    private static bool Drawn(Shot shot, (float X, float Y, float W, float H) r)
    {
        var (max, spread) = shot.Luminance(r);
        return max > 180 && spread > 25;
    }

    private static double AmberShare(Shot shot, (float X, float Y, float W, float H) r) =>
        Share(shot, r, p => p.R > 170 && p.G > 110 && p.B < 110 && p.R - p.B > 90);

    /// <summary>The scroll bar's amber handle.</summary>
    private static double HandleShare(Shot shot, (float X, float Y, float W, float H) r) =>
        Share(shot, r, p => p.R > 150 && p.R - p.B > 90 && p.G > p.R * 0.6);

    /// <summary>Row 1's dark gold (rows 2 and 3 are grey and bronze).</summary>
    private static double GoldShare(Shot shot, (float X, float Y, float W, float H) r) =>
        Share(shot, r, p => p.R is > 75 and < 105 && p.G > p.R * 0.66 && p.G < p.R * 0.85 && p.B < 24);

    private static double Share(Shot shot, (float X, float Y, float W, float H) r, Func<(int R, int G, int B), bool> test)
    {
        var hits = 0;
        var all = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.H); y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.W); x++)
            {
                all++;
                hits += test(shot.At(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)Math.Max(all, 1);
    }

    /// <summary>Starts the program against the test's server as a returning player; it runs until the test ends it.</summary>
    private GameWindow Start(string name)
    {
        var data = Path.Combine(_dir.FullName, name);
        Directory.CreateDirectory(Path.Combine(data, "data"));
        File.WriteAllBytes(Path.Combine(data, "data", "lib.bin"), PlayerFile.Write(_me));
        var game = GameWindow.Start(
            screen,
            _dir.FullName,
            ["--server", _server!.Address.GetLeftPart(UriPartial.Authority), "--frames", "1000000", "--width", XArgs.Num(Width), "--height", XArgs.Num(Height),
                "--state-file", Path.Combine(_dir.FullName, name + ".json"), "--data-dir", data]);
        try
        {
            // The stored record logs the player in by itself; the login panel closes.
            game.WaitUntilLoggedIn();

            // The start's own leaderboard has arrived before the menu is used.
            game.WaitUntil(s => s.Leaderboard is { Rows: 20 }, "the start's leaderboard request is answered");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }
}
