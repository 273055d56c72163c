using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Fruvela.Engine;

/// <summary>What a transport returns: an HTTP answer, or a failure text when none came back.</summary>
public sealed record WebResponse(int StatusCode, byte[] Body, string? Error)
{
    public static WebResponse Failed(string error) => new(0, [], error);
}

/// <summary>Carries a request; runs off the main thread and never throws.</summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, CancellationToken cancel);
}

/// <summary>
/// One request. It completes on the main thread in a later frame; a routine can <c>yield return</c> it
/// to wait.
/// </summary>
public sealed class WebRequest
{
    public const string CannotConnect = "Cannot connect to destination host";

    /// <summary>The failure text when the server's certificate is not trusted (or the secure connection could not be made).</summary>
    public const string CertificateRefused = "Unable to complete SSL connection";

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string method, Uri url, byte[]? body)
    {
        this.method = method;
        this.url = url;
        Body = body;
    }

    public string method { get; }

    public Uri url { get; }

    internal byte[]? Body { get; }

    public IReadOnlyDictionary<string, string> Headers => _headers;

    /// <summary>
    /// A request the server must get even when the program is leaving (a save): a host quitting waits
    /// a short while for its answer. Others (a login, a list) are left behind at once.
    /// </summary>
    public bool awaitedOnExit { get; set; }

    public bool isDone { get; private set; }

    /// <summary>The failure text when no HTTP answer came back, else none.</summary>
    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public byte[] data { get; private set; } = [];

    public string text => Encoding.UTF8.GetString(data);

    public static WebRequest Post(string url, string utf8Body) =>
        new("POST", new Uri(url), Encoding.UTF8.GetBytes(utf8Body));

    public static WebRequest Get(string url) => new("GET", new Uri(url), null);

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Hands the request to the world's transport; use the returned request in a routine.</summary>
    public WebRequest SendWebRequest()
    {
        World.Current.Web.Send(this);
        return this;
    }

    /// <summary>The answer as a picture, or none when it is not one. The picture is tracked until released (<see cref="TextureLedger"/>).</summary>
    public Sprite? GetTexture()
    {
        if (error is not null || data.Length == 0)
        {
            return null;
        }

        try
        {
            var sprite = Png.Decode(url.AbsolutePath, data);
            World.Current.Textures.Track(sprite);
            return sprite;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    internal void Complete(WebResponse response)
    {
        error = response.Error;
        responseCode = response.StatusCode;
        data = response.Body;
        isDone = true;
    }
}

/// <summary>The world's requests in flight; completions wait for the next frame's main-thread pass.</summary>
public sealed class WebRequests(IWebTransport transport)
{
    private readonly ConcurrentQueue<(WebRequest Request, WebResponse Response)> _completed = new();
    private int _inFlight;
    private int _unanswered;
    private int _awaited;

    public IWebTransport Transport { get; } = transport;

    /// <summary>Requests sent whose completion has not yet been handed over on the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Requests sent whose transport has not yet come back with an answer or a failure.</summary>
    public int Unanswered => Volatile.Read(ref _unanswered);

    /// <summary>Requests <see cref="WebRequest.awaitedOnExit"/> whose transport has not yet come back.</summary>
    public int UnansweredAwaited => Volatile.Read(ref _awaited);

    /// <summary>
    /// Waits until every request awaited on exit has its answer, or the limit has passed (a host
    /// quitting gives a score save in flight a moment to arrive). True when none is left unanswered.
    /// </summary>
    public bool WaitForAnswers(TimeSpan limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (UnansweredAwaited > 0)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= limit)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    internal void Send(WebRequest request)
    {
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _unanswered);
        if (request.awaitedOnExit)
        {
            Interlocked.Increment(ref _awaited);
        }

        _ = Run(request);
    }

    internal void DeliverCompleted()
    {
        while (_completed.TryDequeue(out var done))
        {
            done.Request.Complete(done.Response);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Run(WebRequest request)
    {
        WebResponse response;
        try
        {
            response = await Transport.SendAsync(request.method, request.url, request.Body, request.Headers, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            response = WebResponse.Failed(e.Message);
        }

        _completed.Enqueue((request, response));
        if (request.awaitedOnExit)
        {
            Interlocked.Decrement(ref _awaited);
        }

        Interlocked.Decrement(ref _unanswered);
    }
}

/// <summary>Requests over HTTP with the framework's client. HTTPS servers must show a certificate the
/// system trusts, or one issued by (or equal to) a certificate in <c>trusted</c>.</summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    private readonly HttpClient _client;

    public HttpWebTransport(TimeSpan? timeout = null, X509Certificate2Collection? trusted = null)
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) };
        if (trusted is { Count: > 0 })
        {
            handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = new CertificateTrust(trusted).Validate };
        }

        _client = new HttpClient(handler)
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
    }

    public async Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(method), url);
        string? contentType = null;
        foreach (var (k, v) in headers)
        {
            if (string.Equals(k, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                contentType = v;
            }
            else
            {
                message.Headers.TryAddWithoutValidation(k, v);
            }
        }

        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (contentType is not null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
        }

        try
        {
            using var answer = await _client.SendAsync(message, cancel).ConfigureAwait(false);
            var bytes = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return new WebResponse((int)answer.StatusCode, bytes, null);
        }
        catch (HttpRequestException e) when (IsConnectFailure(e))
        {
            return WebResponse.Failed(WebRequest.CannotConnect);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return WebResponse.Failed(WebRequest.CertificateRefused);
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(e.Message);
        }
        catch (TaskCanceledException)
        {
            return WebResponse.Failed("Request timeout");
        }
    }

    public void Dispose() => _client.Dispose();

    private static bool IsConnectFailure(HttpRequestException e) =>
        e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
        || e.InnerException is SocketException;
}
