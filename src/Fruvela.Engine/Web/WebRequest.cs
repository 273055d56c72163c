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

    /// <summary>An answer that was not read because it is longer than the request allows.</summary>
    public static WebResponse TooLarge(long limit) => Failed(WebRequest.TooLargeError(limit));
}

/// <summary>Carries a request; runs off the main thread and never throws.</summary>
public interface IWebTransport
{
    /// <summary>
    /// Sends the request and reads its answer, never more than <paramref name="maxAnswerBytes"/> of it:
    /// a longer answer is left unread and comes back as <see cref="WebResponse.TooLarge"/>.
    /// </summary>
    Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel);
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

    /// <summary>The most an answer may hold when the sender sets no bound of its own.</summary>
    public const long DefaultMaxAnswerBytes = 8L << 20;

    private const string TooLargeStart = "The answer is larger than ";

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

    /// <summary>The longest answer read; a longer one ends as the failure <see cref="TooLargeError"/>.</summary>
    public long maxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    /// <summary>
    /// Reads the answer's body where the transport finishes, off the frame loop (with a transport that
    /// answers at once, on the sending thread): its result waits in <see cref="readAnswer"/>. It runs
    /// only for an answer that came back, and must not throw.
    /// </summary>
    public Func<byte[], object?>? answerReader { get; set; }

    /// <summary>What <see cref="answerReader"/> made of the answer, or none.</summary>
    public object? readAnswer { get; private set; }

    public bool isDone { get; private set; }

    /// <summary>The failure text when no HTTP answer came back, else none.</summary>
    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public byte[] data { get; private set; } = [];

    public string text => Encoding.UTF8.GetString(data);

    /// <summary>The failure text of an answer longer than <paramref name="limit"/> bytes.</summary>
    public static string TooLargeError(long limit) =>
        TooLargeStart + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    public static bool IsTooLarge(string? error) => error?.StartsWith(TooLargeStart, StringComparison.Ordinal) == true;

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

    /// <summary>
    /// Makes the answer be decoded as a picture off the frame loop, refused when it has more than
    /// <paramref name="maxPixels"/> pixels; <see cref="GetTexture"/> then only hands it over.
    /// </summary>
    public void ReadAsPicture(long maxPixels)
    {
        var name = url.AbsolutePath;
        answerReader = bytes =>
        {
            try
            {
                return new PictureRead(Png.Decode(name, bytes, maxPixels), null);
            }
            catch (InvalidDataException e)
            {
                return new PictureRead(null, e.Message);
            }
        };
    }

    /// <summary>Why the answer is no picture, once <see cref="ReadAsPicture"/> has read it; none for a picture.</summary>
    public string? pictureProblem => (readAnswer as PictureRead)?.Problem;

    /// <summary>The answer as a picture, or none when it is not one. The picture is tracked until released (<see cref="TextureLedger"/>).</summary>
    public Sprite? GetTexture()
    {
        if (error is not null || data.Length == 0)
        {
            return null;
        }

        if (readAnswer is PictureRead read)
        {
            if (read.Picture is { } decoded)
            {
                World.Current.Textures.Track(decoded);
            }

            return read.Picture;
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

    private sealed record PictureRead(Sprite? Picture, string? Problem);

    internal void Complete(WebResponse response, object? read)
    {
        error = response.Error;
        responseCode = response.StatusCode;
        data = response.Body;
        readAnswer = read;
        isDone = true;
    }
}

/// <summary>The world's requests in flight; completions wait for the next frame's main-thread pass.</summary>
public sealed class WebRequests(IWebTransport transport)
{
    private readonly ConcurrentQueue<(WebRequest Request, WebResponse Response, object? Read)> _completed = new();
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
            done.Request.Complete(done.Response, done.Read);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Run(WebRequest request)
    {
        WebResponse response;
        try
        {
            response = await Transport.SendAsync(request.method, request.url, request.Body, request.Headers, request.maxAnswerBytes, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            response = WebResponse.Failed(e.Message);
        }

        // Whatever the transport, nothing longer than the bound is handed on.
        if (response.Error is null && response.Body.LongLength > request.maxAnswerBytes)
        {
            response = WebResponse.TooLarge(request.maxAnswerBytes);
        }

        if (request.awaitedOnExit)
        {
            Interlocked.Decrement(ref _awaited);
        }

        object? read = null;
        if (response.Error is null && request.answerReader is { } reader)
        {
            try
            {
                read = reader(response.Body);
            }
            catch (Exception e)
            {
                // A reader is written not to throw; one that does loses only its own answer.
                response = WebResponse.Failed("the answer could not be read: " + e.Message);
            }
        }

        _completed.Enqueue((request, response, read));
        Interlocked.Decrement(ref _unanswered);
    }
}

/// <summary>
/// Requests over HTTP with the framework's client. The whole exchange, answer body included, has one
/// time limit, and an answer is read only up to the request's bound, so a server that drips or floods
/// its answer costs a worker thread for a while and never more memory than the bound. HTTPS servers
/// must show a certificate the system trusts, or one issued by (or equal to) a certificate in <c>trusted</c>.
/// </summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    private const int ChunkBytes = 16 * 1024;

    private readonly HttpClient _client;
    private readonly TimeSpan _timeout;

    public HttpWebTransport(TimeSpan? timeout = null, X509Certificate2Collection? trusted = null)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(30);

        // An answer left unread is dropped with its connection, never drained.
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), MaxResponseDrainSize = 0 };
        if (trusted is { Count: > 0 })
        {
            handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = new CertificateTrust(trusted).Validate };
        }

        _client = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public async Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel)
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

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(_timeout);
        try
        {
            using var answer = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (answer.Content.Headers.ContentLength > maxAnswerBytes)
            {
                return WebResponse.TooLarge(maxAnswerBytes);
            }

            await using var stream = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var bytes = await ReadAtMost(stream, maxAnswerBytes, answer.Content.Headers.ContentLength, deadline.Token).ConfigureAwait(false);
            return bytes is null ? WebResponse.TooLarge(maxAnswerBytes) : new WebResponse((int)answer.StatusCode, bytes, null);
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
        catch (IOException e)
        {
            return WebResponse.Failed(e.Message);
        }
        catch (OperationCanceledException)
        {
            return WebResponse.Failed("Request timeout");
        }
    }

    public void Dispose() => _client.Dispose();

    /// <summary>The whole body, or none as soon as it runs past <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadAtMost(Stream stream, long limit, long? announced, CancellationToken cancel)
    {
        using var buffer = new MemoryStream((int)Math.Min(announced ?? ChunkBytes, Math.Min(limit, ChunkBytes * 4)));
        var chunk = new byte[ChunkBytes];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > limit)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }
    }

    private static bool IsConnectFailure(HttpRequestException e) =>
        e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
        || e.InnerException is SocketException;
}
