/*
 * Builds a list of broken, forged and odd requests from one seed, sends them eight at a time and
 * checks the form and status of each answer. Generate picks one of eleven kinds of damage, often
 * starting from a well-formed request text. Writes that may succeed go to a separate fuzzer
 * account or to newly registered ones, so a snapshot of the existing players taken before the run
 * must equal one taken after it. At the end the server must still answer, the old sessions must
 * still work and the log must hold no error.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>
/// Thousands of generated hostile requests: each must get well-formed JSON with a status, never
/// HTTP 500 or "server error", and the accounts that existed before must come out unchanged.
/// Seeded: set FRUVELA_FUZZ_SEED to replay a run; the seed and case number are in every failure.
/// </summary>
public abstract class FuzzTests : ServerTests
{
    public sealed class OnSqlite : FuzzTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : FuzzTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    private const int Requests = 2400;

    private static readonly string[] Injections =
    [
        "' OR '1'='1", "\"; DROP TABLE accounts; --", "') UNION SELECT password_sealed FROM accounts --", "$(rm -rf /)", "`id`",
        "../../../etc/passwd", "%00", "<script>alert(1)</script>", "${jndi:ldap://x}", "{{7*7}}", "\\u0000", "\u202E\u200B\u2028", "🎰🍒",
    ];

    private static readonly string[] Kinds = ["UserInfo", "UserRegister", "UserLogin", "ScoreSave", "ScoreHigh", "ScoreTransfer", "AppLink", "Nope", ""];

    [SkippableFact]
    public async Task HostileRequestsGetWellFormedRefusalsAndLeaveExistingAccountsUnchanged()
    {
        // An unset or unreadable variable falls back to the fixed seed, so ordinary runs draw the
        // same cases each time.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("FRUVELA_FUZZ_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 20260301;
        var (server, client) = await StartAsync();
        var existing = new List<Player>();
        for (var i = 0; i < 3; i++)
        {
            var p = await client.NewPlayerAsync($"Player {i}", $"player{i}@example.com", "password" + i);
            Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
            // Each player gets different values, so a mix-up between accounts would show in the
            // snapshot as well.
            Assert.Equal(1, (await client.SaveAsync(p.Session, p.Email, 500 + i, 10 + i)).Status);
            existing.Add(p);
        }

        // Taken before the fuzzer account exists and without it, because that account's credits
        // may change during the run.
        var before = await SnapshotAsync(client, existing);
        var fuzzer = await client.NewPlayerAsync("Fuzzer", "fuzzer@example.com", "fuzz-pass");
        var random = new Random(seed);
        // All cases are drawn here on one thread, before any is sent. Drawing them inside the
        // parallel loop would share Random between threads and tie each case to timing, so a seed
        // and case number would no longer name a request.
        var cases = Enumerable.Range(0, Requests).Select(n => Generate(random, client, fuzzer, existing)).ToList();
        var statuses = new Dictionary<int, int>();
        await Parallel.ForEachAsync(Enumerable.Range(0, cases.Count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (n, ct) =>
        {
            var c = cases[n];
            // The body goes out as raw bytes, so that broken JSON and invalid UTF-8 reach the
            // server unchanged.
            using var request = new HttpRequestMessage(c.Method, client.Endpoint) { Content = new ByteArrayContent(c.Body) };
            // Added without validation because some cases use an empty or odd content type that
            // the client library might refuse to send.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", c.ContentType);
            HttpResponseMessage response;
            try
            {
                response = await client.Http.SendAsync(request, ct);
            }
            catch (HttpRequestException e)
            {
                Assert.Fail($"seed {seed}, case {n} ({c.What}, {c.Method}, {c.Body.Length} bytes): no answer: {e.InnerException?.Message ?? e.Message}");
                // Assert.Fail throws, so this is not reached, but the compiler needs it to accept
                // that response is assigned below.
                return;
            }

            // The response is assigned inside the try, so a second variable takes over disposing
            // of it.
            using var owned = response;
            var text = await response.Content.ReadAsStringAsync(ct);
            var where = $"seed {seed}, case {n} ({c.What}): HTTP {(int)response.StatusCode} {text}";
            // Of the 5xx codes only 503 is accepted, as a server may turn requests away under
            // load.
            Assert.True((int)response.StatusCode < 500 || response.StatusCode == HttpStatusCode.ServiceUnavailable, where);
            int status;
            try
            {
                using var json = JsonDocument.Parse(text);
                var root = json.RootElement;
                // A missing property or a value of the wrong kind throws here, and the catch below
                // turns that into a failure that names the seed and case.
                status = root.GetProperty("status").GetInt32();
                Assert.Equal(JsonValueKind.String, root.GetProperty("message").ValueKind);
                Assert.Equal(JsonValueKind.Array, root.GetProperty("data").ValueKind);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Assert.Fail("not the JSON answer: " + where);
                return;
            }

            // The HTTP code alone is not enough: a server error reported in the JSON body under
            // another HTTP code fails too.
            Assert.True(status is not ApiStatus.ServerError, where);
            lock (statuses)
            {
                statuses[status] = statuses.GetValueOrDefault(status) + 1;
            }
        });

        Assert.Equal(Requests, statuses.Values.Sum());
        // At least five different negative statuses must occur. If one early check refused nearly
        // everything, the cases would hardly reach the code behind it.
        Assert.True(statuses.Keys.Count(k => k < 0) >= 5, "too few kinds of refusal: " + string.Join(", ", statuses.Select(kv => $"{kv.Key}: {kv.Value}")));
        Assert.Equal(1, (await client.HighAsync(20, 0)).Status);
        Assert.Equal(before, await SnapshotAsync(client, existing));
        foreach (var p in existing)
        {
            // Shows that the forged sessions and guessed logins did not end the players' real
            // sessions. It must follow the snapshot comparison, because it changes their credits.
            Assert.Equal(1, (await client.SaveAsync(p.Session, p.Email, 700, 0)).Status);
        }

        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looks each player up by public code and joins name, score and bonus in list order, so two
    /// equal strings mean that none of these values moved.
    /// </summary>
    private static async Task<string> SnapshotAsync(GameClient client, List<Player> players)
    {
        var sb = new StringBuilder();
        foreach (var p in players)
        {
            var a = await client.InfoAsync(p.PublicCode);
            sb.Append(a.Str(0, "guser_name")).Append('|').Append(a.Num(0, "guser_score")).Append('|').Append(a.Num(0, "guser_bonus")).Append(';');
        }

        return sb.ToString();
    }

    /// <summary>A session one digit off the real one, so never the real one.</summary>
    private static string Forged(string session) => session[..^1] + (session[^1] == '0' ? '1' : '0');

    private sealed record Case(string What, HttpMethod Method, string ContentType, byte[] Body);

    /// <summary>
    /// Every choice draws from the one random source, so adding, removing or reordering a draw
    /// changes all later cases of the same seed. The eleven kinds are equally likely, which gives
    /// about 218 of each in 2400 requests.
    /// </summary>
    private static Case Generate(Random r, GameClient client, Player fuzzer, List<Player> existing)
    {
        var victim = existing[r.Next(existing.Count)];
        string Pick(string[] from) => from[r.Next(from.Length)];
        // Gives up to max - 1 characters from U+0001 to U+2FFF, so never NUL or a surrogate, but
        // possibly quotes and control characters. Text(5) has 0 to 4 characters.
        string Text(int max) => new([.. Enumerable.Range(0, r.Next(max)).Select(_ => (char)r.Next(1, 0x3000))]);
        // These texts are well formed, but not all deserve success: some use a forged session, a
        // guessed password or an unknown code. None may change an existing player.
        string Valid() => r.Next(8) switch
        {
            0 => client.Text("ScoreSave", fuzzer.Session, client.Seal(fuzzer.Email, r.Next(0, 5000).ToString(CultureInfo.InvariantCulture), r.Next(0, 50).ToString(CultureInfo.InvariantCulture))),
            1 => client.Text("ScoreSave", Forged(victim.Session), client.Seal(victim.Email, "999999", "0")),
            2 => client.Text("ScoreTransfer", fuzzer.Session, client.Seal(fuzzer.Email, "NOSUCHCODE", "1")),
            3 => client.Text("UserLogin", victim.Email, GameClient.Md5("guess" + r.Next()), ""),
            4 => client.Text("UserRegister", $"f{r.Next()}@example.com", "secret12", "Fuzz " + r.Next(1000)),
            5 => client.Text("ScoreHigh", r.Next(-5, 200), r.Next(-5, 50)),
            6 => client.Text("UserInfo", victim.PublicCode),
            _ => client.Text("AppLink"),
        };
        byte[] Utf8(string t) => Encoding.UTF8.GetBytes(t);
        var json = "application/json";
        switch (r.Next(11))
        {
            case 0:
            {
                // A valid text with a few bytes changed, cut or repeated.
                var bytes = Utf8(Valid()).ToList();
                // Makes one to five changes and stops early if the cuts have emptied the body.
                for (var i = r.Next(1, 6); i > 0 && bytes.Count > 0; i--)
                {
                    var at = r.Next(bytes.Count);
                    switch (r.Next(3))
                    {
                        case 0: bytes[at] = (byte)r.Next(256); break;
                        // The cut is limited to what is left: at position 95 of 100 bytes, a draw
                        // of 12 removes 5.
                        case 1: bytes.RemoveRange(at, Math.Min(r.Next(1, 20), bytes.Count - at)); break;
                        // The slice is copied first, because a list cannot be read through a lazy
                        // query while it is being inserted into.
                        default: bytes.InsertRange(at, bytes.Skip(at).Take(r.Next(1, 30)).ToList()); break;
                    }
                }

                return new("mutated", HttpMethod.Post, json, [.. bytes]);
            }

            case 1:
            {
                // These are raw JSON values placed without added quotes, so the body still parses
                // but its fields have types the request does not expect.
                string[] values = ["5", "-1", "null", "true", "[]", "{}", "[\"a\"]", "{\"p1\":1}", "1.5e300", "\"\""];
                var body = $"{{ \"api\":\"{Pick(Kinds)}\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": {Pick(values)}, \"p1\": {Pick(values)}, \"p2\": {Pick(values)}, \"p3\": {Pick(values)}}}";
                return new("wrong types", HttpMethod.Post, json, Utf8(body));
            }

            case 2:
            {
                // The depths lie on both sides of 64, the default nesting limit of
                // System.Text.Json.
                var depth = r.Next(60, 3000);
                var open = r.Next(2) == 0 ? "[" : "{\"a\":";
                // The closing text matches the opening one, so only the depth is unusual: three
                // levels give [[[1]]] or {"a":{"a":{"a":1}}}.
                var close = open == "[" ? "]" : "}";
                var body = $"{{ \"api\":\"ScoreHigh\", \"app\": \"VELMORA\", \"p1\": {string.Concat(Enumerable.Repeat(open, depth))}1{string.Concat(Enumerable.Repeat(close, depth))}, \"p2\": 0}}";
                return new("deep", HttpMethod.Post, json, Utf8(body));
            }

            case 3:
            {
                // Half the draws give 4000 to 8099 characters and half 8200 to 39,999; lengths in
                // between do not occur.
                var size = r.Next(2) == 0 ? r.Next(4000, 8100) : r.Next(8200, 40_000);
                return new("huge", HttpMethod.Post, json, Utf8(client.Text(Pick(Kinds), new string('x', size), new string('y', r.Next(100)), "z")));
            }

            case 4:
            {
                var bytes = Utf8(Valid()).ToList();
                byte[][] bad = [[0xC3, 0x28], [0xA0, 0xA1], [0xE2, 0x28, 0xA1], [0xF0, 0x90, 0x28, 0xBC], [0xED, 0xA0, 0x80], [0xFF], [0xC0, 0xAF]];
                // Inserted into the encoded bytes, since a string passed through the UTF-8 encoder
                // could not carry a malformed sequence.
                bytes.InsertRange(r.Next(bytes.Count), bad[r.Next(bad.Length)]);
                return new("invalid UTF-8", HttpMethod.Post, json, [.. bytes]);
            }

            case 5:
            {
                // Entries with a double backslash arrive as JSON escapes, which parse into the
                // character; the one with a single backslash puts a real NUL byte into the body.
                string[] odd = ["\\u0000", "\\ud800", "\\udfff", "\\ud83c", "\u0000", "\\uffff", "\\u202e"];
                var target = Pick(["p1", "p2", "p3", "app", "api"]);
                var value = victim.Email + Pick(odd) + Text(5);
                // Only the chosen field carries the odd text and the others stay plain, so a
                // refusal comes from that field. The text added to p1, p2 or p3 is not escaped and
                // may break the JSON as well.
                var body = target switch
                {
                    "api" => $"{{ \"api\":\"UserLogin{Pick(odd)}\", \"app\": \"VELMORA\", \"p1\": \"{victim.Email}\", \"p2\": \"\", \"p3\": \"\"}}",
                    "app" => $"{{ \"api\":\"UserInfo\", \"app\": \"VELMORA{Pick(odd)}\", \"p1\": \"{victim.PublicCode}\"}}",
                    _ => $"{{ \"api\":\"{Pick(Kinds)}\", \"app\": \"VELMORA\", \"p1\": \"{(target == "p1" ? value : "a")}\", \"p2\": \"{(target == "p2" ? value : "")}\", \"p3\": \"{(target == "p3" ? value : "")}\"}}",
                };
                return new("NUL or surrogate", HttpMethod.Post, json, Utf8(body));
            }

            case 6:
                return new("injection", HttpMethod.Post, json, Utf8(r.Next(3) switch
                {
                    0 => client.Text("UserLogin", Pick(Injections), Pick(Injections), Pick(Injections)),
                    1 => client.Text("UserRegister", Pick(Injections) + "@example.com", "secret12", Pick(Injections)),
                    _ => client.Text(Pick(["UserInfo", "ScoreSave", "ScoreTransfer"]), Pick(Injections), client.Seal(Pick(Injections), Pick(Injections), Pick(Injections))),
                }));

            case 7:
            {
                // Holds values just outside the 32-bit range, fractions, exponents and a negative
                // zero. NaN and Infinity are not JSON, so written bare they make the whole body
                // unreadable.
                string[] numbers = ["-1", "-2147483649", "2147483648", "99999999999999999999999", "1e308", "-0", "0.5", "1E2", "-1e-400", "NaN", "Infinity"];
                var body = $"{{ \"api\":\"ScoreHigh\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"ANDROID\", \"p1\": {Pick(numbers)}, \"p2\": {Pick(numbers)}}}";
                if (r.Next(2) == 0)
                {
                    // Here the numbers travel as text inside the sealed part, under the fuzzer's
                    // own session, so a write that is accepted touches only that account.
                    body = client.Text(Pick(["ScoreSave", "ScoreTransfer"]), fuzzer.Session, client.Seal(fuzzer.Email, Pick(numbers), Pick(numbers)));
                }

                return new("numbers", HttpMethod.Post, json, Utf8(body));
            }

            case 8:
            {
                var sealedText = client.Seal(victim.Email, "999999", "0");
                // The text is cut short, given a false ending, has low bits flipped or is not
                // sealed at all. Each byte has a one in eight chance of a flip, so now and then a
                // short text stays intact.
                sealedText = r.Next(4) switch
                {
                    0 => sealedText[..r.Next(sealedText.Length)],
                    1 => sealedText[..^4] + "AAA=",
                    2 => Convert.ToBase64String([.. Convert.FromBase64String(sealedText).Select(b => (byte)(b ^ (r.Next(8) == 0 ? 1 : 0)))]),
                    _ => Convert.ToBase64String(Encoding.ASCII.GetBytes(victim.Email + "|999999|0")),
                };
                // The session is forged or random, never the real one, so even an intact sealed
                // text must not give the victim 999999 credits.
                return new("forged sealed text", HttpMethod.Post, json, Utf8(client.Text(Pick(["ScoreSave", "ScoreTransfer"]), r.Next(2) == 0 ? Forged(victim.Session) : Text(40), sealedText)));
            }

            case 9:
                return new("method", new HttpMethod(Pick(["GET", "PUT", "DELETE", "PATCH", "OPTIONS", "TRACE"])), json, Utf8(Valid()));

            default:
                // Two thirds of these bodies are well-formed JSON under a content type that may
                // not say so; the rest are form data, whatever the type claims.
                return new("content type", HttpMethod.Post, Pick(["text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/xml", "", "application/json; charset=latin1"]),
                    r.Next(3) == 0 ? Utf8("api=UserLogin&p1=" + victim.Email) : Utf8(Valid()));
        }
    }
}
