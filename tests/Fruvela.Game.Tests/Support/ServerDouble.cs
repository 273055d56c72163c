using System.Text;
using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>One request the double received: where it went, its headers, its body and the "api" it names.</summary>
public sealed record SentRequest(string Method, Uri Url, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The "api" of a request text; empty for a picture download.</summary>
    public string Api
    {
        get
        {
            if (Method == "GET")
            {
                return "";
            }

            using var d = JsonDocument.Parse(Body);
            return d.RootElement.GetProperty("api").GetString()!;
        }
    }
}

/// <summary>
/// A web transport that answers what the test set up per "api" and fails the test for any request it
/// was not told to expect. Answers come at once, so they arrive on the next frame.
/// </summary>
public sealed class ServerDouble : IWebTransport
{
    public const string EmptySuccess = """{"status":1,"message":"","data":[]}""";

    private readonly Lock _gate = new();
    private readonly List<SentRequest> _sent = [];
    private readonly List<SentRequest> _unexpected = [];
    private readonly Dictionary<string, Func<SentRequest, WebResponse>> _answers = new(StringComparer.Ordinal);
    private byte[]? _picture;

    /// <summary>Answers every request kind of the game with an empty success.</summary>
    public static ServerDouble AnsweringEverything()
    {
        var d = new ServerDouble();
        foreach (var api in new[] { "UserInfo", "UserRegister", "UserLogin", "ScoreSave", "ScoreHigh", "ScoreTransfer", "AppLink" })
        {
            d.Answer(api, EmptySuccess);
        }

        return d;
    }

    public IReadOnlyList<SentRequest> Sent
    {
        get
        {
            lock (_gate)
            {
                return [.. _sent];
            }
        }
    }

    /// <summary>Fails the test if any request came that it did not set an answer for.</summary>
    public void AssertNoUnexpected()
    {
        lock (_gate)
        {
            Assert.True(_unexpected.Count == 0, "requests nobody expected: " + string.Join(" ", _unexpected.Select(r => r.Body)));
        }
    }

    public IReadOnlyList<SentRequest> SentOf(string api) => [.. Sent.Where(r => r.Api == api)];

    public ServerDouble Answer(string api, string body, int status = 200) => Answer(api, _ => new WebResponse(status, Encoding.UTF8.GetBytes(body), null));

    /// <summary>Serves this picture for every download from now on, instead of a 404.</summary>
    public ServerDouble ServePicture(byte[] png)
    {
        lock (_gate)
        {
            _picture = png;
        }

        return this;
    }

    public ServerDouble Fail(string api, string error) => Answer(api, _ => WebResponse.Failed(error));

    public ServerDouble Answer(string api, Func<SentRequest, WebResponse> answer)
    {
        lock (_gate)
        {
            _answers[api] = answer;
        }

        return this;
    }

    public Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel)
    {
        var sent = new SentRequest(method, url, new Dictionary<string, string>(headers), Encoding.UTF8.GetString(body ?? []));
        if (method == "GET")
        {
            // Icons: unless told otherwise the double serves no pictures, so a tile keeps the picture it had.
            lock (_gate)
            {
                _sent.Add(sent);
                return Task.FromResult(_picture is { } png ? new WebResponse(200, png, null) : new WebResponse(404, [], null));
            }
        }

        Func<SentRequest, WebResponse>? answer;
        lock (_gate)
        {
            _sent.Add(sent);
            _answers.TryGetValue(sent.Api, out answer);
        }

        if (answer is null)
        {
            lock (_gate)
            {
                _unexpected.Add(sent);
            }

            return Task.FromResult(WebResponse.Failed("unexpected request"));
        }

        return Task.FromResult(answer(sent));
    }
}
