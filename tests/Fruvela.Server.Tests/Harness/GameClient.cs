/*
 * Builds the request texts of the game client, posts them to one endpoint and parses the replies.
 * The named calls, such as LoginAsync, go through Text, which numbers the parameters, and then
 * PostAsync, which wraps the reply in an Answer. Saves and transfers also pass their values
 * through Seal, so the pass phrase has to match the server's. NewPlayerAsync registers an account
 * and gathers the returned codes into a Player, which supplies the session and public code for
 * later calls.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fruvela.Server.Security;

namespace Fruvela.Server.Tests.Harness;

/// <summary>The server's answer as the client reads it.</summary>
public sealed class Answer
{
    public Answer(HttpStatusCode http, string text)
    {
        Http = http;
        Text = text;
        // A reply that is not JSON throws here, so an Answer exists only for parsed text.
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed when the constructor ends.
        Root = document.RootElement.Clone();
    }

    public HttpStatusCode Http { get; }

    public string Text { get; }

    public JsonElement Root { get; }

    public int Status => Root.GetProperty("status").GetInt32();

    public string Message => Root.GetProperty("message").GetString()!;

    /// <summary>
    /// Builds a new array on each read, and throws if the reply has no "data" array.
    /// </summary>
    public JsonElement[] Data => [.. Root.GetProperty("data").EnumerateArray()];

    public string Str(int row, string key) => Data[row].GetProperty(key).GetString()!;

    public long Num(int row, string key) => Data[row].GetProperty(key).GetInt64();
}

/// <summary>A registered player as the client keeps them.</summary>
public sealed record Player(string Name, string Email, string Password, string Token, string Code, string Session, string PublicCode);

/// <summary>
/// Speaks to the server the way the game client does: the same request texts, built by
/// concatenation, the same sealing and the same login preparation.
/// </summary>
public sealed class GameClient(Uri serverAddress, string passPhrase = "Drum#Vilok", string app = "VELMORA") : IDisposable
{
    /// <summary>
    /// One connection pool serves all clients, which is why each HttpClient is told not to dispose
    /// the handler.
    /// </summary>
    private static readonly SocketsHttpHandler Handler = new() { PooledConnectionLifetime = TimeSpan.FromMinutes(5), MaxConnectionsPerServer = 256 };
    private readonly HttpClient http = new(Handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(60) };

    public Uri Endpoint { get; } = new(serverAddress, "/gdata/api.php");

    public HttpClient Http => http;

    public static string Quote(string value)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"); break;
                default: sb.Append(c); break;
            }
        }

        return sb.Append('"').ToString();
    }

    /// <summary>The request text: text parameters quoted, numbers not.</summary>
    public string Text(string api, params object[] parameters)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"api\":\"").Append(api).Append("\", \"type\":\"POST\"");
        sb.Append(", \"app\": ").Append(Quote(app));
        sb.Append(", \"os\": \"ANDROID\"");
        for (var i = 0; i < parameters.Length; i++)
        {
            // Only an int goes out unquoted; anything else is cast to string, so a long would
            // throw. That is why scores and amounts are formatted before they get here.
            // Text("ScoreHigh", 10, 2) ends with "p1": 10, "p2": 2.
            var value = parameters[i] is int n ? n.ToString(CultureInfo.InvariantCulture) : Quote((string)parameters[i]);
            sb.Append(CultureInfo.InvariantCulture, $", \"p{i + 1}\": ").Append(value);
        }

        return sb.Append('}').ToString();
    }

    public async Task<Answer> PostAsync(string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Set by hand so that the header carries no charset, which StringContent would add by
        // default.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return await PostAsync(content);
    }

    /// <summary>
    /// Error statuses do not throw: the code lands in Answer.Http, so tests can check refusals as
    /// well.
    /// </summary>
    public async Task<Answer> PostAsync(HttpContent content)
    {
        using var response = await http.PostAsync(Endpoint, content);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The values are joined without escaping, so the order matters and a bar inside one would
    /// shift the fields.
    /// </summary>
    public string Seal(string a, string b, string c) => Fruvela.Game.Encryption.Encrypt($"{a}|{b}|{c}", passPhrase);

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// 1 March 2026 gives "01032026". The date is taken in the value's own offset, not converted to
    /// UTC.
    /// </summary>
    public static string Day(DateTimeOffset date) => date.ToString("ddMMyyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// The request carries the email first and the name last, unlike this method's parameters.
    /// </summary>
    public Task<Answer> RegisterAsync(string name, string email, string password) => PostAsync(Text("UserRegister", email, password, name));

    /// <summary>The client's login: the password digested with the device's date unless it is empty
    /// (then the code is folded with the date) or already 32 hexadecimal digits.</summary>
    public Task<Answer> LoginAsync(string email, string password, string code, DateTimeOffset deviceDate)
    {
        var today = Day(deviceDate);
        // Blanks count as empty here, but the password is still sent as it was given. The code
        // then becomes 32 hexadecimal digits of the date's digest followed by the code itself.
        if (string.IsNullOrWhiteSpace(password))
        {
            code = Md5(today) + code;
        }
        else if (!Secrets.IsHex32(password))
        {
            // With "secret12" on 1 March 2026 the digested text is "secret1201032026", so the same
            // password gives another value each day.
            password = Md5(password + today);
        }

        return PostAsync(Text("UserLogin", email, password, code));
    }

    public Task<Answer> SaveAsync(string session, string email, long score, long bonus) =>
        PostAsync(Text("ScoreSave", session, Seal(email, score.ToString(CultureInfo.InvariantCulture), bonus.ToString(CultureInfo.InvariantCulture))));

    public Task<Answer> HighAsync(int rows, int page) => PostAsync(Text("ScoreHigh", rows, page));

    /// <summary>
    /// The amount is text, so a test can also send one that is not a number.
    /// </summary>
    public Task<Answer> TransferAsync(string session, string sender, string receiverCode, string amount) =>
        PostAsync(Text("ScoreTransfer", session, Seal(sender, receiverCode, amount)));

    public Task<Answer> TransferAsync(Player from, Player to, long amount) =>
        TransferAsync(from.Session, from.Email, to.PublicCode, amount.ToString(CultureInfo.InvariantCulture));

    public Task<Answer> InfoAsync(string code) => PostAsync(Text("UserInfo", code));

    public Task<Answer> AppLinkAsync() => PostAsync(Text("AppLink"));

    public async Task<Player> NewPlayerAsync(string name, string email, string password = "secret-pass")
    {
        var a = await RegisterAsync(name, email, password);
        // The whole reply is the failure message, which shows why the registration was turned
        // down.
        Assert.True(a.Status == 1, a.Text);
        return new Player(name, email, password, a.Str(0, "guser_pass"), a.Str(0, "guser_code"), a.Str(0, "session"), a.Str(0, "guser_id"));
    }

    /// <summary>
    /// Asks the server each time by public code, so the result is the stored score and not a local
    /// count.
    /// </summary>
    public async Task<long> CreditAsync(Player p)
    {
        var a = await InfoAsync(p.PublicCode);
        Assert.True(a.Status == 1, a.Text);
        return a.Num(0, "guser_score");
    }

    public void Dispose() => http.Dispose();
}
