/*
 * Sends a running server requests it has to refuse: broken JSON, wrong fields, undecodable text,
 * bad chunk framing, and bodies that are too large, too slow or too frequent. The refusal must
 * still be a JSON answer carrying the API's own status, and several tests then make a good call or
 * read a balance to show that the server and its data are unharmed. The case tables are built
 * before any server runs, so they hold placeholders that the test methods fill in once a player
 * has a session. Most requests go through the client; those that HttpClient would not produce are
 * written to the socket as raw text by Raw.SendAsync.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Abstract, so the test runner creates only the nested classes, and each of them inherits every
/// test below and runs it on its own store. A test added here therefore has to hold for both
/// stores.
/// </summary>
public abstract class BadInputTests : ServerTests
{
    public sealed class OnSqlite : BadInputTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : BadInputTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    /// <summary>
    /// Leaves the JSON object open for Req to close. The {0} is filled by Replace because
    /// string.Format would stumble over the object's own brace.
    /// </summary>
    private const string Head = "{ \"api\":\"{0}\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"ANDROID\"";

    /// <summary>
    /// A non-empty rest must begin with its own comma, since Head ends right after a value:
    /// Req("UserInfo", ", \"p1\": \"X\"") ends in "os": "ANDROID", "p1": "X"}.
    /// </summary>
    private static string Req(string api, string rest = "") => Head.Replace("{0}", api, StringComparison.Ordinal) + rest + "}";

    /// <summary>Bodies that must be refused with a negative status; SESSION and SEALED(...) are
    /// filled in with a live session and a sealed text.</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty body", "" },
        { "not JSON", "hello" },
        { "truncated JSON", "{ \"api\":\"ScoreHigh\", \"type\":\"POST\"" },
        { "JSON array", "[1,2,3]" },
        { "JSON string", "\"UserLogin\"" },
        { "no api", "{ \"type\":\"POST\", \"app\": \"VELMORA\" }" },
        { "api a number", "{ \"api\": 5, \"app\": \"VELMORA\" }" },
        { "unknown api", Req("UserDelete") },
        { "api in other case", Req("scorehigh", ", \"p1\": 20, \"p2\": 0") },
        { "wrong app code", "{ \"api\":\"ScoreHigh\", \"type\":\"POST\", \"app\": \"OTHER\", \"os\": \"ANDROID\", \"p1\": 20, \"p2\": 0}" },
        { "no app code", "{ \"api\":\"ScoreHigh\", \"type\":\"POST\", \"os\": \"ANDROID\", \"p1\": 20, \"p2\": 0}" },
        { "ScoreHigh numbers quoted", Req("ScoreHigh", ", \"p1\": \"20\", \"p2\": \"0\"") },
        { "ScoreHigh fraction", Req("ScoreHigh", ", \"p1\": 20.5, \"p2\": 0") },
        { "ScoreHigh huge number", Req("ScoreHigh", ", \"p1\": 99999999999, \"p2\": 0") },
        { "ScoreHigh missing page", Req("ScoreHigh", ", \"p1\": 20") },
        { "register missing name", Req("UserRegister", ", \"p1\": \"a@b.cc\", \"p2\": \"secret\"") },
        { "register number for e-mail", Req("UserRegister", ", \"p1\": 5, \"p2\": \"secret\", \"p3\": \"Jane\"") },
        { "login null password", Req("UserLogin", ", \"p1\": \"jane@example.com\", \"p2\": null, \"p3\": \"\"") },
        { "login overlong", Req("UserLogin", ", \"p1\": \"jane@example.com\", \"p2\": \"" + new string('a', 3000) + "\", \"p3\": \"\"") },
        { "save missing sealed text", Req("ScoreSave", ", \"p1\": \"SESSION\"") },
        { "save sealed text not Base64", Req("ScoreSave", ", \"p1\": \"SESSION\", \"p2\": \"%%%not base64%%%\"") },
        { "save sealed text not whole blocks", Req("ScoreSave", ", \"p1\": \"SESSION\", \"p2\": \"AAAAAAAAAAAAAAAAAAAA\"") },
        { "save sealed under another pass phrase", Req("ScoreSave", ", \"p1\": \"SESSION\", \"p2\": \"OTHERSEAL\"") },
        { "save sealed text with two fields", Req("ScoreSave", ", \"p1\": \"SESSION\", \"p2\": \"SEALED(jane@example.com|100)\"") },
        { "save sealed text with four fields", Req("ScoreSave", ", \"p1\": \"SESSION\", \"p2\": \"SEALED(jane@example.com|100|0|1)\"") },
        { "transfer undecryptable", Req("ScoreTransfer", ", \"p1\": \"SESSION\", \"p2\": \"AAAAAAAAAAAAAAAAAAAAAA==\"") },
        { "transfer with a forged session", Req("ScoreTransfer", ", \"p1\": \"00000000000000000000000000000000\", \"p2\": \"SEALED(jane@example.com|NOSUCH|5)\"") },
        { "deeply nested", "{\"api\":\"ScoreHigh\",\"app\":\"VELMORA\",\"p1\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "oversized body", Req("UserRegister", ", \"p1\": \"a@b.cc\", \"p2\": \"" + new string('x', 20_000) + "\", \"p3\": \"Jane\"") },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BadRequestsGetANegativeStatusAndTheServerGoesOn(string what, string body)
    {
        var (_, client) = await StartAsync();
        // Jane supplies the live session, and her opening credit of 100 is the yardstick for the
        // last assertion.
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        // The OTHERSEAL text has three well-formed fields, so the pass phrase is the only thing
        // wrong with it.
        body = body.Replace("SESSION", jane.Session, StringComparison.Ordinal)
            .Replace("OTHERSEAL", Fruvela.Game.Encryption.Encrypt("jane@example.com|5|0", "not the phrase"), StringComparison.Ordinal);
        // Stays -1 for a body without the marker, which is then sent as it stands.
        var sealedStart = body.IndexOf("SEALED(", StringComparison.Ordinal);
        if (sealedStart >= 0)
        {
            var end = body.IndexOf(')', sealedStart);
            var sealedText = Fruvela.Game.Encryption.Encrypt(body[(sealedStart + 7)..end], "Drum#Vilok");
            body = body[..sealedStart] + sealedText + body[(end + 1)..];
        }

        var a = await client.PostAsync(body);

        Assert.True(a.Status < 0, $"{what}: {a.Text}");
        Assert.False(string.IsNullOrWhiteSpace(a.Message), what);
        Assert.Equal(JsonValueKind.Array, a.Root.GetProperty("data").ValueKind);
        // Some bodies are refused by the API within a normal 200 answer and others at HTTP level,
        // so three codes are allowed here. The negative status above is what they have in common.
        Assert.True(a.Http is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, $"{what}: HTTP {a.Http}");
        Assert.Equal(1, (await client.HighAsync(20, 0)).Status);
        // Shows that no refused save or transfer touched the account; the OTHERSEAL text, for one,
        // would have left a credit of 5.
        Assert.Equal(100, await client.CreditAsync(jane));
    }

    /// <summary>Bodies with text no store can keep; \\xNN stands for a raw byte.</summary>
    public static TheoryData<string, string> BadText => new()
    {
        { "invalid UTF-8 in api", "{ \"api\":\"Score\\xC3\\x28High\", \"app\": \"VELMORA\", \"p1\": 20, \"p2\": 0}" },
        { "invalid UTF-8 in app", "{ \"api\":\"ScoreHigh\", \"app\": \"VEL\\xFFMORA\", \"p1\": 20, \"p2\": 0}" },
        { "invalid UTF-8 in p1", Req("UserLogin", ", \"p1\": \"jane\\xED\\xA0\\x80@example.com\", \"p2\": \"\", \"p3\": \"\"") },
        { "lone surrogate in api", "{ \"api\":\"ScoreHigh\\ud800\", \"app\": \"VELMORA\", \"p1\": 20, \"p2\": 0}" },
        { "lone surrogate in app", "{ \"api\":\"ScoreHigh\", \"app\": \"\\udc00\", \"p1\": 20, \"p2\": 0}" },
        { "lone surrogate in p1", Req("UserInfo", ", \"p1\": \"AB\\ud800CD\"") },
        { "lone surrogate in p3", Req("UserRegister", ", \"p1\": \"jane@example.com\", \"p2\": \"secret12\", \"p3\": \"J\\udfffane\"") },
        { "NUL in login e-mail", Req("UserLogin", ", \"p1\": \"jane@example.com\\u0000\", \"p2\": \"\", \"p3\": \"\"") },
        { "NUL in player code", Req("UserInfo", ", \"p1\": \"AB\\u0000\"") },
        { "NUL in name", Req("UserRegister", ", \"p1\": \"joe@example.com\", \"p2\": \"secret12\", \"p3\": \"Jo\\u0000e\"") },
    };

    [SkippableTheory]
    [MemberData(nameof(BadText))]
    public async Task TextThatIsNotValidUnicodeOrHoldsANulIsBadInputNotAServerError(string what, string body)
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var bytes = new List<byte>();
        for (var i = 0; i < body.Length; i++)
        {
            // The length test makes sure two characters follow the x. For \xC3, Substring yields
            // "C3" and one byte 0xC3 is added; i += 3 and the loop's own i++ then step over the
            // four characters.
            if (body[i] == '\\' && i + 3 < body.Length && body[i + 1] == 'x')
            {
                bytes.Add(Convert.ToByte(body.Substring(i + 2, 2), 16));
                i += 3;
            }
            else
            {
                // Encodes one char at a time, which suits the ASCII in these cases. A character
                // made of two chars, such as an emoji, would be split and come out as replacement
                // characters.
                bytes.AddRange(Encoding.UTF8.GetBytes(body[i].ToString()));
            }
        }

        using var content = new ByteArrayContent([.. bytes]);
        var a = await client.PostAsync(content);

        // Stricter than the table of bad requests: exactly 400 is expected, so neither a 200 with
        // a negative status nor a 500 will do.
        Assert.True(a.Http == HttpStatusCode.BadRequest, $"{what}: HTTP {a.Http} {a.Text}");
        Assert.Equal(ApiStatus.BadRequest, a.Status);
        Assert.False(string.IsNullOrWhiteSpace(a.Message));
        Assert.Equal(100, await client.CreditAsync(jane));
        // Bad text must be recognised as input. An exception caught late could still give a tidy
        // answer, but it would show up as an error in the log.
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("GET")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("PATCH")]
    [InlineData("OPTIONS")]
    public async Task OtherMethodsGetAJsonRefusal(string method)
    {
        var (_, client) = await StartAsync();

        // The body is a valid ScoreHigh request, which leaves the method as the only reason to
        // refuse.
        using var request = new HttpRequestMessage(new HttpMethod(method), client.Endpoint) { Content = new StringContent(client.Text("ScoreHigh", 20, 0)) };
        using var response = await client.Http.SendAsync(request);
        var a = new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.MethodNotAllowed, a.Http);
        Assert.Equal(ApiStatus.BadRequest, a.Status);
        Assert.Contains("POST", a.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first body has a correct 5-byte chunk followed by ZZ, which is no hexadecimal size. The
    /// other two sit at the edge of 64 bits: sixteen F digits are 2^64 - 1, and a 1 with sixteen
    /// zeros is 2^64, one more than an unsigned 64-bit number holds.
    /// </summary>
    [SkippableTheory]
    [InlineData("5\r\n{ \"ap\r\nZZ\r\nnot a chunk\r\n0\r\n\r\n")]
    [InlineData("FFFFFFFFFFFFFFFF\r\n{ \"api\": \"ScoreHigh\" }\r\n0\r\n\r\n")]
    [InlineData("10000000000000000\r\n{}\r\n0\r\n\r\n")]
    public async Task AMalformedChunkedBodyIsRefusedAsMalformed(string chunks)
    {
        var (server, _) = await StartAsync();

        // Written by hand because HttpClient does its own chunk framing and would only send it
        // correctly.
        var (http, body) = await Raw.SendAsync(server.Address, TimeSpan.Zero,
            "POST /gdata/api.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" + chunks);
        var a = new Answer((HttpStatusCode)http, body);

        Assert.Equal(HttpStatusCode.BadRequest, a.Http);
        Assert.Equal(ApiStatus.BadRequest, a.Status);
        Assert.Contains("malformed", a.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ABodyThatArrivesTooSlowlyIsRefusedAsSlow()
    {
        var (server, _) = await StartAsync(o => o.BodyReadTimeout = TimeSpan.FromSeconds(1));

        // The header promises 60 bytes but the three pieces hold 7, 7 and 5, 19 in all. The body
        // can never complete, so the server has to give up by its one-second timeout.
        var (http, body) = await Raw.SendAsync(server.Address, TimeSpan.FromMilliseconds(600),
            "POST /gdata/api.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 60\r\n\r\n", "{ \"api\"", ":\"Score", "High\"");
        var a = new Answer((HttpStatusCode)http, body);

        Assert.Equal(HttpStatusCode.RequestTimeout, a.Http);
        Assert.Equal(ApiStatus.BadRequest, a.Status);
        Assert.Contains("too slowly", a.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task ABodyThatIsNotARequestGetsHttp400()
    {
        var (_, client) = await StartAsync();

        var a = await client.PostAsync("not json at all");

        // The table of bad requests also accepts 200 and 413; for text that is no JSON the code is
        // pinned to 400 here.
        Assert.Equal(HttpStatusCode.BadRequest, a.Http);
        Assert.Equal(ApiStatus.BadRequest, a.Status);
    }

    [SkippableFact]
    public async Task ABodyThatIsNotUTF8IsRefused()
    {
        var (_, client) = await StartAsync();
        // The JSON object is complete before the bad bytes begin. 0xC3 opens a two-byte sequence
        // and 0x28 cannot continue it, so this covers rubbish after the object and not inside one
        // of its strings.
        var bytes = Encoding.UTF8.GetBytes(Req("UserInfo", ", \"p1\": \"X\"")).Concat(new byte[] { 0xC3, 0x28 }).ToArray();

        using var content = new ByteArrayContent(bytes);
        var a = await client.PostAsync(content);

        Assert.True(a.Status < 0, a.Text);
        Assert.Equal(1, (await client.HighAsync(20, 0)).Status);
    }

    [SkippableFact]
    public async Task ABodySentInChunksPastTheCapIsRefused()
    {
        var (_, client) = await StartAsync(o => o.MaxBodyBytes = 2048);
        var body = Req("UserInfo", ", \"p1\": \"" + new string('x', 5000) + "\"");

        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)));
        // StreamContent could work out the length of a MemoryStream and announce it. Clearing the
        // header makes the client send chunks, so the server learns that the body exceeds 2048
        // bytes only while reading it.
        content.Headers.ContentLength = null;
        var a = await client.PostAsync(content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, a.Http);
        Assert.True(a.Status < 0);
    }

    [SkippableFact]
    public async Task RequestsOverThePerAddressLimitGetANegativeStatusNotABarePage()
    {
        var (_, client) = await StartAsync(o => o.RequestsPerSecondPerAddress = 5);

        var answers = new List<Answer>();
        for (var i = 0; i < 40; i++)
        {
            answers.Add(await client.HighAsync(20, 0));
        }

        var refused = answers.Where(a => a.Http == HttpStatusCode.TooManyRequests).ToList();
        // The early requests may pass, so only the refused ones are examined. Without this line
        // the next assertion would also succeed on an empty list.
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.Equal(ApiStatus.TooManyRequests, a.Status));
    }
}
