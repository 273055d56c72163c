using System.Globalization;
using System.Text;
using System.Text.Json;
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
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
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
            RankCacheMilliseconds = 0,
        });
        GameSettings.Current = defaults;
        using var http = new HttpClient();
        var endpoint = new Uri(_server.Address, "/gdata/api.php");
        for (var i = 0; i < Names.Length; i++)
        {
            var email = Names[i].ToLowerInvariant() + ".player@example.com";
            var row = JsonAnswer.Parse(await Post(http, endpoint, APIHelper.GET_PARAMS_USER_REGISTER(Names[i], email, "secret1")))!.data[0];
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

        if (Environment.GetEnvironmentVariable("FRUVELA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in _dir.GetFiles("*.png"))
            {
                png.CopyTo(Path.Combine(keep, png.Name), overwrite: true);
            }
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
        var open = game.WaitFor(s => Board(s) is { } b && b.GetProperty("open").GetBoolean() && b.GetProperty("rows").GetInt32() == 20, "the board opens with twenty rows");
        var maxOffset = Board(open)!.Value.GetProperty("maxOffset").GetDouble();
        game.WaitFor(s => Board(s) is { } b && b.GetProperty("yourPlace").GetString() == "#2 of 22", "the player's place shows under the board");
        Assert.True(maxOffset > 1500, $"twenty rows are taller than the list ({maxOffset})");

        var track = layout["RankScrollTrack"];
        var trackTop = (track.X, track.Y, track.W, track.H / 4);
        var trackBottom = (track.X, track.Y + (track.H * 3 / 4), track.W, track.H / 4);
        var rowOne = layout.Inner("RankItem1", 0.9f);
        var top = game.GrabUntil("board-top", s => GoldShare(s, rowOne) > 0.2 && s.Luminance(layout["RankYourPlace"]).Max > 200);
        Assert.True(AmberShare(top, layout["RankTitle"]) > 0.03, "the board's title is drawn");
        Assert.True(top.LitRedShare(layout["RankYourScore"]) > 0.01, "the own credit's LED digits are drawn");
        Assert.True(top.Luminance(layout["RankYourPlace"]).Max > 200, "the player's place is written beside it");
        Assert.True(GoldShare(top, rowOne) > 0.2, "row 1 shows in its gold at the top of the list");
        Assert.True(HandleShare(top, trackTop) > 0.2 && HandleShare(top, trackBottom) < 0.05, "the scroll bar's handle sits at the top of its track");

        // The bet keys belong to the table, not to the open board.
        game.Key("1");

        // Two notches of the wheel over the list, then one Down key: three rows' worth.
        var (lx, ly) = layout.Center("RankList");
        screen.Xdotool("mousemove", "--window", game.Window, Num(lx), Num(ly), "click", "5", "click", "5");
        game.WaitFor(s => Offset(s) is > 209 and < 211, "two wheel notches scroll two rows");
        game.Key("Down");
        var scrolled = game.WaitFor(s => Offset(s) is > 314 and < 316, "the Down key scrolls one more row");
        Assert.Equal(_me.Score, scrolled.GetProperty("credit").GetInt32());

        var list = layout.Inner("RankList", 0.9f);
        var middle = game.GrabUntil("board-scrolled", s => GoldShare(s, rowOne) < 0.01);
        Assert.True(GoldShare(middle, list) < 0.01, "row 1's gold has scrolled out of the list");
        Assert.True(middle.Luminance(list).StdDev > 12, "the list shows rows");

        // A page is the list's height less one row.
        game.Key("Page_Down");
        game.WaitFor(s => Offset(s) is > 889 and < 891, "Page Down scrolls a page");
        game.Key("Page_Up");
        game.WaitFor(s => Offset(s) is > 314 and < 316, "Page Up scrolls a page back");

        game.Key("End");
        game.WaitFor(s => Offset(s) is { } o && Math.Abs(o - maxOffset) < 0.5, "End scrolls to the last row");
        var end = game.GrabUntil("board-end", s => HandleShare(s, trackBottom) > 0.2);
        Assert.True(HandleShare(end, trackBottom) > 0.2 && HandleShare(end, trackTop) < 0.05, "the handle sits at the bottom of its track");

        game.Key("Home");
        game.WaitFor(s => Offset(s) is > -0.5 and < 0.5, "Home scrolls back to the top");

        // A drag up the list moves it with the pointer (window pixels are canvas units times the scale).
        screen.Xdotool("mousemove", "--window", game.Window, Num(lx), Num(ly + 100), "mousedown", "1");
        for (var step = 1; step <= 10; step++)
        {
            screen.Xdotool("mousemove", "--window", game.Window, Num(lx), Num(ly + 100 - (15 * step)));
        }

        screen.Xdotool("mouseup", "1");
        // The moves the program samples before it has seen the press are not part of the drag (a busy
        // machine may lose one or two steps), and it never goes further than the pointer.
        var dragged = game.WaitFor(s => Offset(s) >= 120 / layout.Box.Scale, "a drag scrolls the list with the pointer");
        Assert.True(Offset(dragged) <= 155 / layout.Box.Scale, $"the list moved {Offset(dragged)}, the pointer {150 / layout.Box.Scale}");
        game.Key("Home");
        game.WaitFor(s => Offset(s) is > -0.5 and < 0.5, "Home scrolls back to the top");
        game.Key("Escape");
        game.WaitFor(s => Board(s) is { } b && !b.GetProperty("open").GetBoolean(), "Escape closes the board");
        // The table shows again where row 1 was.
        var closed = game.GrabUntil("board-closed", s => GoldShare(s, rowOne) < 0.05);
        Assert.True(GoldShare(closed, rowOne) < 0.05, $"the board is gone from the window (row 1's gold {GoldShare(closed, rowOne):F3})");
    }

    [SkippableFact]
    public void TheAppsPanelShowsTheServersAppsWithTheirIconsAndEscapeClosesIt()
    {
        screen.Require(xdotool: true, xwd: true);
        var layout = TableLayout.For(Width, Height, ["btnAppMore", "AppTitle", "imgAppIcon1", "imgAppIcon2", "imgAppIcon3", "imgAppIcon4"]);
        using var game = Start("apps");

        // The icons arrive after the start's app list; the panel shows what the tiles hold.
        game.WaitFor(s => Apps(s) is { } a && a.GetProperty("icons").GetInt32() == 3, "the three icons have arrived");
        var table = AmberShare(game.GrabUntil("apps-table", _ => true), layout["AppTitle"]);
        game.Click(layout.Center("btnAppMore"));
        var open = game.WaitFor(s => Apps(s) is { } a && a.GetProperty("open").GetBoolean(), "the apps panel opens");
        Assert.Equal(["Fruvela", "Lucky Lamps", "Bell Ringer", "", "", ""], Apps(open)!.Value.GetProperty("names").EnumerateArray().Select(n => n.GetString()));

        var icons = new[] { "imgAppIcon1", "imgAppIcon2", "imgAppIcon3" };
        var shot = game.GrabUntil("apps", s => icons.All(i => Drawn(s, layout.Inner(i, 0.8f))));
        foreach (var icon in icons)
        {
            var (max, spread) = shot.Luminance(layout.Inner(icon, 0.8f));
            Assert.True(Drawn(shot, layout.Inner(icon, 0.8f)), $"{icon}: brightest {max:F0}, spread {spread:F1} (a drawn icon)");
        }

        var empty = shot.Luminance(layout.Inner("imgAppIcon4", 0.8f));
        Assert.True(empty.Max < 140, $"an empty tile shows only its dark frame (brightest {empty.Max:F0})");
        Assert.True(AmberShare(shot, layout["AppTitle"]) > 0.03, "the panel's title is drawn");

        game.Key("Escape");
        game.WaitFor(s => Apps(s) is { } a && !a.GetProperty("open").GetBoolean(), "Escape closes the apps panel");
        // The table's own amber under the title (key caps, the banner) stays; the title's goes.
        var title = AmberShare(shot, layout["AppTitle"]);
        Assert.True(title - table > 0.02, $"the title adds its amber to the table's (open {title:F3}, table {table:F3})");
        var closed = game.GrabUntil("apps-closed", s => AmberShare(s, layout["AppTitle"]) - table < (title - table) / 3);
        Assert.True(AmberShare(closed, layout["AppTitle"]) - table < (title - table) / 3, $"the panel is gone from the window (title's amber {AmberShare(closed, layout["AppTitle"]):F3}, open {title:F3}, table {table:F3})");

        game.Click(layout.Center("btnAppMore"));
        game.WaitFor(s => Apps(s) is { } a && a.GetProperty("open").GetBoolean(), "the button opens the panel again");
    }

    [SkippableFact]
    public void TheOpenBoardFollowsAResizeAndKeepsItsRowsInsideTheList()
    {
        screen.Require(xdotool: true, xwd: true);
        using var game = Start("resize");
        game.Click(TableLayout.For(Width, Height, ["btnRank"]).Center("btnRank"));
        game.WaitFor(s => Board(s) is { } b && b.GetProperty("open").GetBoolean() && b.GetProperty("rows").GetInt32() == 20, "the board opens with twenty rows");

        // From the screen's corner, so the taller window lies wholly on the screen.
        const int W = 720, H = 1100;
        screen.Xdotool("windowmove", "--sync", game.Window, "0", "0");
        screen.Xdotool("windowsize", "--sync", game.Window, Num(W), Num(H));
        game.WaitFor(s => s.TryGetProperty("desktop", out var d) && d.GetProperty("windowWidth").GetInt32() == W && d.GetProperty("windowHeight").GetInt32() == H, $"the window at {W}x{H}");
        var layout = TableLayout.For(W, H, ["RankList", "RankItem1", "RankTitle"]);
        var rowOne = layout.Inner("RankItem1", 0.9f);
        var refit = game.GrabUntil("board-resized", s => GoldShare(s, rowOne) > 0.2);
        Assert.True(GoldShare(refit, rowOne) > 0.2, "row 1 shows where the refitted board has it");
        Assert.True(AmberShare(refit, layout["RankTitle"]) > 0.03, "the title is drawn where the refitted board has it");

        // The wheel over the refitted list scrolls it, and the list still shows rows across its window.
        var (lx, ly) = layout.Center("RankList");
        screen.Xdotool("mousemove", "--window", game.Window, Num(lx), Num(ly), "click", "5", "click", "5");
        game.WaitFor(s => Offset(s) is > 209 and < 211, "two wheel notches scroll two rows in the resized window");
        var scrolled = game.GrabUntil("board-resized-scrolled", s => GoldShare(s, rowOne) < 0.01);
        Assert.True(GoldShare(scrolled, rowOne) < 0.01, "row 1 has scrolled away");
        var bottom = layout.Inner("RankList", 0.9f);
        var lower = (bottom.X, bottom.Y + (bottom.H * 0.6f), bottom.W, bottom.H * 0.4f);
        Assert.True(scrolled.Luminance(lower).StdDev > 12, "the lower part of the list shows rows");
    }

    private static JsonElement? Board(JsonElement state) =>
        state.TryGetProperty("leaderboard", out var b) && b.ValueKind == JsonValueKind.Object ? b : null;

    private static JsonElement? Apps(JsonElement state) =>
        state.TryGetProperty("apps", out var a) && a.ValueKind == JsonValueKind.Object ? a : null;

    private static double? Offset(JsonElement state) =>
        Board(state) is { } b && b.GetProperty("offset").ValueKind == JsonValueKind.Number ? b.GetProperty("offset").GetDouble() : null;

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

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the program against the test's server as a returning player; it runs until the test ends it.</summary>
    private Game Start(string name)
    {
        var data = Path.Combine(_dir.FullName, name);
        Directory.CreateDirectory(Path.Combine(data, "data"));
        File.WriteAllBytes(Path.Combine(data, "data", "lib.bin"), PlayerFile.Write(_me));
        var state = Path.Combine(_dir.FullName, name + ".json");
        var program = DesktopProgram.Start(
            ["--server", _server!.Address.GetLeftPart(UriPartial.Authority), "--frames", "1000000", "--width", Num(Width), "--height", Num(Height),
                "--state-file", state, "--data-dir", data],
            screen.ProgramEnvironment);
        var game = new Game(screen, program, state, _dir.FullName);
        try
        {
            game.Window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));

            // The stored record logs the player in by itself; the login panel closes.
            StateWatch.WaitForLogin(state, program);

            // The start's own leaderboard has arrived before the menu is used.
            game.WaitFor(s => Board(s) is { } b && b.GetProperty("rows").GetInt32() == 20, "the start's leaderboard request is answered");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>One running program: its window, its live state file, its grabs.</summary>
    private sealed class Game(VirtualScreen screen, DesktopProgram.Started program, string state, string shots) : IDisposable
    {
        public string Window { get; set; } = "";

        public void Click((float X, float Y) at) =>
            screen.Xdotool("mousemove", "--window", Window, Num(at.X), Num(at.Y), "click", "1");

        public void Key(string key) => screen.Xdotool("key", "--window", Window, key);

        /// <summary>Reads the live state file until it shows what the test waits for, within a generous limit.</summary>
        public JsonElement WaitFor(Func<JsonElement, bool> condition, string what)
        {
            var end = DateTime.UtcNow + Limit;
            var last = "(no state file yet)";
            while (DateTime.UtcNow < end && !program.Process.HasExited)
            {
                if (File.Exists(state))
                {
                    try
                    {
                        var text = File.ReadAllText(state);
                        last = text;
                        var root = JsonDocument.Parse(text).RootElement.Clone();
                        if (condition(root))
                        {
                            return root;
                        }
                    }
                    catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException)
                    {
                    }
                }

                Thread.Sleep(50);
            }

            Assert.Fail($"waited for: {what}; the state file shows {last}; the program printed {Printed()}");
            return default;
        }

        /// <summary>Grabs the window until a grab shows what the test looks for (within a limit), keeps it as a PNG and returns the last grab.</summary>
        public Shot GrabUntil(string name, Func<Shot, bool> shows)
        {
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            Shot shot;
            do
            {
                shot = screen.Grab(Window);
            }
            while (!shows(shot) && DateTime.UtcNow < end);

            shot.SavePng(Path.Combine(shots, name + ".png"));
            return shot;
        }

        public void Dispose()
        {
            if (!program.Process.HasExited)
            {
                program.Process.Kill(entireProcessTree: true);
            }

            program.Process.WaitForExit();
            program.Process.Dispose();
        }

        private string Printed()
        {
            lock (program.Errors)
            {
                return program.Errors.ToString();
            }
        }
    }
}
