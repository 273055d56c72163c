using System.Diagnostics;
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
/// a panel, the apps show their icons.
/// </summary>
public sealed class PanelWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IAsyncLifetime
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly string[] Names = ["Ada", "Bram", "Cleo", "Dario", "Elin", "Faro", "Gita", "Hugo", "Ines", "Jonas", "Kira", "Lio", "Mara", "Nils", "Oona", "Pavel", "Quin", "Rosa", "Sven", "Tilda", "Umar", "Vera"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-panels-");
    private FruvelaServer? _server;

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
        });
        GameSettings.Current = defaults;
        using var http = new HttpClient();
        var endpoint = new Uri(_server.Address, "/gdata/api.php");
        for (var i = 0; i < Names.Length; i++)
        {
            var email = Names[i].ToLowerInvariant() + ".player@example.com";
            using var registered = JsonDocument.Parse(await Post(http, endpoint, APIHelper.GET_PARAMS_USER_REGISTER(Names[i], email, "secret1")));
            var session = registered.RootElement.GetProperty("data")[0].GetProperty("session").GetString()!;
            var credit = ((i * 7919) % 50_000).ToString(CultureInfo.InvariantCulture);
            await Post(http, endpoint, APIHelper.GET_PARAMS_SCORE_SAVE(session, email, credit, "0"));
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
            foreach (var png in _dir.GetFiles("*.png"))
            {
                png.CopyTo(Path.Combine(keep, png.Name), overwrite: true);
            }
        }

        _dir.Delete(recursive: true);
    }

    [SkippableFact]
    public void The_board_opens_with_a_click_and_scrolls_by_the_wheel_and_the_keys()
    {
        screen.Require(xdotool: true);
        var layout = TableLayout.For(Width, Height, ["btnRank", "RankList", "RankTitle", "RankScrollTrack", "RankYourScore"]);
        var (program, window, shot, state) = Start("board");

        Click(window, layout.Center("btnRank"));
        WaitFor(program, "leaderboard: shown with 20 rows");

        // Two notches of the wheel over the list, then one Down key: three rows' worth.
        var (lx, ly) = layout.Center("RankList");
        screen.Xdotool("mousemove", "--window", window, Num(lx), Num(ly), "click", "5", "click", "5");
        screen.Xdotool("key", "--window", window, "Down");
        var run = program.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        var board = State(state).GetProperty("leaderboard");
        Assert.True(board.GetProperty("open").GetBoolean());
        Assert.Equal(20, board.GetProperty("rows").GetInt32());
        Assert.Equal(315, board.GetProperty("offset").GetDouble(), 0.5);
        Assert.True(board.GetProperty("maxOffset").GetDouble() > 1500);

        var picture = Shot.Load(shot);
        Assert.True(AmberShare(picture, layout["RankTitle"]) > 0.03, "the board's title is drawn");
        Assert.True(picture.LitRedShare(layout["RankYourScore"]) > 0.01, "the own credit's LED digits are drawn");
        Assert.True(AmberShare(picture, layout["RankScrollTrack"]) > 0.05, "the scroll bar shows");

        // Row 1's gold has scrolled out of the list; rows with their light text fill it.
        var list = layout.Inner("RankList", 0.9f);
        Assert.True(Share(picture, list, p => p.R is > 70 and < 110 && p.G is > 50 and < 80 && p.B < 30) < 0.01, "row 1 has scrolled away");
        Assert.True(picture.Luminance(list).StdDev > 12, "the list shows rows");
    }

    [SkippableFact]
    public void The_apps_panel_shows_the_servers_apps_with_their_icons_and_Escape_closes_it()
    {
        screen.Require(xdotool: true);
        var layout = TableLayout.For(Width, Height, ["btnAppMore", "imgAppIcon1", "imgAppIcon2", "imgAppIcon3", "imgAppIcon4"]);
        var (program, window, shot, state) = Start("apps");

        Click(window, layout.Center("btnAppMore"));
        WaitFor(program, "apps: shown");
        screen.Xdotool("key", "--window", window, "Escape");
        Click(window, layout.Center("btnAppMore"));
        WaitFor(program, "apps: shown", times: 2);
        var run = program.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        var apps = State(state).GetProperty("apps");
        Assert.True(apps.GetProperty("open").GetBoolean());
        Assert.Equal(3, apps.GetProperty("icons").GetInt32());
        Assert.Equal(["Fruvela", "Lucky Lamps", "Bell Ringer", "", "", ""], apps.GetProperty("names").EnumerateArray().Select(n => n.GetString()));

        var picture = Shot.Load(shot);
        foreach (var icon in new[] { "imgAppIcon1", "imgAppIcon2", "imgAppIcon3" })
        {
            var (max, spread) = picture.Luminance(layout.Inner(icon, 0.8f));
            Assert.True(max > 90 && spread > 10, $"{icon}: brightest {max:F0}, spread {spread:F1} (a drawn icon)");
        }

        Assert.True(picture.Luminance(layout.Inner("imgAppIcon4", 0.8f)).Max < 90, "an empty tile shows only its dark frame");
    }

    private static double AmberShare(Shot shot, (float X, float Y, float W, float H) r) =>
        Share(shot, r, p => p.R > 170 && p.G > 110 && p.B < 110 && p.R - p.B > 90);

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

    private static JsonElement State(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the program against the test's server; it runs 15 s of frames, the inputs come in its first seconds.</summary>
    private (DesktopProgram.Started Program, string Window, string Shot, string State) Start(string name)
    {
        var shot = Path.Combine(_dir.FullName, name + ".png");
        var state = Path.Combine(_dir.FullName, name + ".json");
        var program = DesktopProgram.Start(
            ["--server", _server!.Address.GetLeftPart(UriPartial.Authority), "--frames", "900", "--width", Num(Width), "--height", Num(Height),
                "--screenshot", shot, "--state-file", state, "--data-dir", Path.Combine(_dir.FullName, name)],
            screen.ProgramEnvironment);
        var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));

        // The start's own lists must have arrived before the menu is used.
        WaitFor(program, "startup: first frame");
        return (program, window, shot, state);
    }

    private void Click(string window, (float X, float Y) at) =>
        screen.Xdotool("mousemove", "--window", window, Num(at.X), Num(at.Y), "click", "1");

    /// <summary>Waits for a line in what the program prints (generous limit), failing with what it printed.</summary>
    private static void WaitFor(DesktopProgram.Started program, string text, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            string all;
            lock (program.Errors)
            {
                all = program.Errors.ToString();
            }

            lock (program.Output)
            {
                all += program.Output.ToString();
            }

            if (Count(all, text) >= times)
            {
                return;
            }

            if (program.Process.HasExited)
            {
                break;
            }

            Thread.Sleep(20);
        }

        Assert.Fail($"the program never printed \"{text}\" ({times}x): {program.Errors}");

        static int Count(string all, string text)
        {
            var n = 0;
            for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal))
            {
                n++;
            }

            return n;
        }
    }
}
