using System.Net.Http.Headers;
using System.Text;
using Fruvela.Game;
using Fruvela.Server;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// A player who registered on an earlier run: the account sits in the database of the data
/// directory's own game server, and the record the program keeps after a registration is stored,
/// so the program logs in by itself at start and the login panel closes as it would for that player.
/// </summary>
public static class StoredAccount
{
    /// <summary>The password every prepared player registered with.</summary>
    public const string Password = "secret1";

    /// <summary>
    /// Registers a new player in <paramref name="dataDir"/> (as given to --data-dir) and stores its
    /// record; with counters given, the player's last score save left them on the server.
    /// </summary>
    public static Player Prepare(string dataDir, (int Credit, int Win)? counters = null) =>
        PrepareAsync(dataDir, counters).GetAwaiter().GetResult();

    /// <summary>The counters the data directory's own server holds for the player, as a login with its stored token answers them.</summary>
    public static (int Credit, int Win) ServerCounters(string dataDir, Player player) =>
        ServerCountersAsync(dataDir, player).GetAwaiter().GetResult();

    private static async Task<(int Credit, int Win)> ServerCountersAsync(string dataDir, Player player)
    {
        var settings = new GameSettings();
        await using var server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = Path.Combine(dataDir, "data", GameServerLink.FolderName),
            PassPhrase = settings.PassPhrase,
            AppCode = settings.AppCode,
        });
        using var http = new HttpClient();
        using var body = new StringContent(APIHelper.GET_PARAMS_USER_LOGIN(player.Email, player.Pass, ""), Encoding.UTF8);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await http.PostAsync(new Uri(server.Address, "/gdata/api.php"), body);
        var parsed = JsonAnswer.Parse(await answer.Content.ReadAsStringAsync());
        Assert.True(parsed is { status: >= 0 }, "the server refused the login: " + parsed?.message);
        var row = parsed!.data[0];
        return (JsonAnswer.Int(row, "guser_score"), JsonAnswer.Int(row, "guser_bonus"));
    }

    private static async Task<Player> PrepareAsync(string dataDir, (int Credit, int Win)? counters)
    {
        var data = Path.Combine(dataDir, "data");
        var settings = new GameSettings();
        await using var server = await FruvelaServer.StartAsync(new FruvelaServerOptions
        {
            DataDir = Path.Combine(data, GameServerLink.FolderName),
            PassPhrase = settings.PassPhrase,
            AppCode = settings.AppCode,
        });

        var email = "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        using var http = new HttpClient();
        async Task<JsonAnswer> Post(string text)
        {
            using var body = new StringContent(text, Encoding.UTF8);
            body.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var answer = await http.PostAsync(new Uri(server.Address, "/gdata/api.php"), body);
            var parsed = JsonAnswer.Parse(await answer.Content.ReadAsStringAsync());
            Assert.True(parsed is { status: >= 0 }, "the server refused " + text + ": " + parsed?.message);
            return parsed!;
        }

        var row = (await Post(APIHelper.GET_PARAMS_USER_REGISTER("Tester", email, Password))).data[0];
        var record = new Player
        {
            Name = JsonAnswer.Text(row, "guser_name"),
            Email = JsonAnswer.Text(row, "guser_email"),
            Pass = JsonAnswer.Text(row, "guser_pass"),
            Code = JsonAnswer.Text(row, "guser_code"),
            Session = JsonAnswer.Text(row, "session"),
            Score = JsonAnswer.Int(row, "guser_score"),
            Win = JsonAnswer.Int(row, "guser_bonus"),
        };

        if (counters is var (credit, win))
        {
            await Post(APIHelper.GET_PARAMS_SCORE_SAVE(record.Session, email, Num(credit), Num(win)));
            (record.Score, record.Win) = (credit, win);
        }

        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "lib.bin"), PlayerFile.Write(record));
        return record;
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
