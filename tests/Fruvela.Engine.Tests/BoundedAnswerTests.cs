/*
 * Points the HTTP transport at a RawHttpServer whose Behave method picks its conduct from the
 * request path, so a test chooses a behaviour by the address it asks for. Replies go out through
 * Send, which counts the bytes written in _sentBytes. Further tests go through HeadlessHost and
 * WebRequest to check the bound and the answer reader above the transport, and one checks the
 * pixel limit of Png.Decode.
 */
using System.Text;
using Fruvela.Engine.Hosting;
using Fruvela.Tests.Support;

namespace Fruvela.Engine.Tests;

/// <summary>
/// What the HTTP transport reads of a server that floods, drips or lies about its answer: never more
/// than the request's bound, never longer than its time limit.
/// </summary>
public sealed class BoundedAnswerTests : IDisposable
{
    /// <summary>
    /// Equals 65536, the figure spelled out in the expected error texts below, so both must change
    /// together.
    /// </summary>
    private const long Bound = 64 * 1024;

    /// <summary>
    /// Cancels server writes that are stuck because the client has stopped reading.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly RawHttpServer _server;
    /// <summary>
    /// Written by the server's handler and read by the test, hence the Interlocked access.
    /// </summary>
    private long _sentBytes;

    public BoundedAnswerTests() => _server = new RawHttpServer(Behave);

    private Uri Address(string path) => new(_server.Address + "/" + path);

    [Theory]
    // what the server does -> what comes back
    [InlineData("small", null)]
    [InlineData("exactly-the-bound", null)]
    [InlineData("announced-too-long", "The answer is larger than 65536 bytes")]
    [InlineData("endless-chunks", "The answer is larger than 65536 bytes")]
    [InlineData("one-past-the-bound-unannounced", "The answer is larger than 65536 bytes")]
    [InlineData("drip", "Request timeout")]
    [InlineData("head-drip", "Request timeout")]
    public async Task AnAnswerIsReadOnlyWithinItsBoundAndTimeLimit(string behaviour, string? error)
    {
        // The limit must stay below the slow replies: drip needs 1000 bytes x 100 ms = 100 s, and
        // head-drip 40 bytes x 100 ms = 4 s.
        using var transport = new HttpWebTransport(TimeSpan.FromSeconds(1.5));
        var answer = await transport.SendAsync("POST", Address(behaviour), Encoding.UTF8.GetBytes("{}"), new Dictionary<string, string>(), Bound, CancellationToken.None);

        Assert.Equal(error, answer.Error);
        if (error is null)
        {
            Assert.Equal(200, answer.StatusCode);
            Assert.Equal(behaviour == "small" ? 2 : Bound, answer.Body.LongLength);
        }
        else
        {
            // A refused answer hands on no partial body, even when bytes had already arrived.
            Assert.Empty(answer.Body);
        }
    }

    [Fact]
    public async Task AnEndlessAnswerIsLeftAfterTheBoundAndItsConnectionDropped()
    {
        // The long limit makes sure that size, not time, ends this request.
        using var transport = new HttpWebTransport(TimeSpan.FromSeconds(20));
        var answer = await transport.SendAsync("GET", Address("endless-chunks"), null, new Dictionary<string, string>(), Bound, CancellationToken.None);
        Assert.True(WebRequest.IsTooLarge(answer.Error), answer.Error);

        // The server stops being read at once: what it got out is the bound and what the sockets buffer.
        await Task.Delay(300);
        // The first delay lets the last buffered writes settle. If the count is unchanged after
        // another 300 ms, the server can no longer send.
        var sent = Interlocked.Read(ref _sentBytes);
        await Task.Delay(300);
        Assert.Equal(sent, Interlocked.Read(ref _sentBytes));
    }

    private sealed class Caller : Component
    {
        public List<string> Log { get; } = [];
    }

    /// <summary>A transport that answers at once with whatever body it is given, bound or not.</summary>
    private sealed class Careless(byte[] body) : IWebTransport
    {
        /// <summary>
        /// Ignores maxAnswerBytes, so the bound has to be enforced by the code that receives the
        /// answer.
        /// </summary>
        public Task<WebResponse> SendAsync(string method, Uri url, byte[]? sent, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel) =>
            Task.FromResult(new WebResponse(200, body, null));
    }

    /// <summary>
    /// The bound is inclusive: 100 bytes against 100 reach the reader, 101 do not.
    /// </summary>
    [Theory]
    [InlineData(100, 100, "read 100")]
    [InlineData(101, 100, "The answer is larger than 100 bytes")]
    public void NoTransportHandsOnMoreThanTheBoundAndTheReaderSeesOnlyAnswersWithin(int length, long bound, string seen)
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true, Transport = new Careless(new byte[length]) });
        var request = WebRequest.Post("http://127.0.0.1:9/x", "{}");
        request.maxAnswerBytes = bound;
        request.answerReader = body => "read " + body.Length;
        request.SendWebRequest();
        host.Step(2);

        Assert.True(request.isDone);
        // The error takes precedence, so for the refused row the reader's text would not be seen;
        // for the accepted row a null error lets "read 100" through.
        Assert.Equal(seen, request.error ?? (string)request.readAnswer!);
    }

    [Fact]
    public void TheReaderRunsOffTheFrameLoopAndItsResultArrivesWithTheAnswer()
    {
        using var transport = new HttpWebTransport();
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true, Transport = transport });
        var main = Environment.CurrentManagedThreadId;
        var request = WebRequest.Post(Address("small").AbsoluteUri, "{}");
        // Returns its own thread id beside the text, so the test can compare it with the thread
        // that steps the frames.
        request.answerReader = body => (Environment.CurrentManagedThreadId, Encoding.UTF8.GetString(body));
        request.SendWebRequest();
        Assert.True(host.StepUntilRequestsDone(TimeSpan.FromSeconds(20)));

        var (thread, text) = ((int, string))request.readAnswer!;
        Assert.NotEqual(main, thread);
        Assert.Equal("{}", text);
    }

    [Fact]
    public void APictureTooLargeToDecodeIsRefusedFromItsHeader()
    {
        var png = Png.Encode(new Sprite("wide", 300, 200, new byte[300 * 200 * 4]));
        // 300 x 200 is 60000 pixels, so a limit of 60000 is just accepted and 59999 just refused.
        Assert.Equal(300, Png.Decode("ok", png, 300 * 200).Width);
        var refused = Assert.Throws<InvalidDataException>(() => Png.Decode("big", png, (300 * 200) - 1));
        Assert.Equal("a picture of 300 x 200 pixels, more than 59999", refused.Message);
        // Bytes that are no PNG raise the same exception type as an oversized picture.
        Assert.Throws<InvalidDataException>(() => Png.Decode("junk", Encoding.ASCII.GetBytes("not a picture at all"), 100));
    }

    public void Dispose()
    {
        // Cancelled before the server is disposed, so a handler blocked in a write can end.
        _stop.Cancel();
        _server.Dispose();
    }

    private async Task Behave(RawRequest request, Stream stream, CancellationToken stop)
    {
        // The path selects the behaviour; an unknown path writes nothing.
        switch (request.Path.Trim('/'))
        {
            case "small":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
                break;
            case "exactly-the-bound":
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Bound}\r\nConnection: close\r\n\r\n");
                await Send(stream, new byte[Bound]);
                break;
            case "announced-too-long":
                // Says so up front and then sends nothing: the answer is refused without waiting.
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 50000000\r\nConnection: close\r\n\r\n");
                // Holds the connection open well past the client's 1.5 s limit, so a client that
                // waited for the body would report a timeout instead of the size error.
                await Task.Delay(TimeSpan.FromSeconds(10), stop);
                break;
            case "one-past-the-bound-unannounced":
                // Without Content-Length the body ends when the connection closes, so the excess
                // byte can only be found by counting while reading.
                await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                await Send(stream, new byte[Bound + 1]);
                break;
            case "endless-chunks":
                await Write(stream, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                // A chunk is its size in hex, the data and a line break. Hex 4000 is 16384 bytes,
                // so four chunks fill the bound exactly and the fifth passes it.
                var chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string('{', 0x4000) + "\r\n");
                while (!stop.IsCancellationRequested)
                {
                    await Send(stream, chunk);
                }

                break;
            case "drip":
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
                await Drip(stream, new string(' ', 1000), stop);
                break;
            case "head-drip":
                // Even the status line trickles in, which shows that the time limit covers the
                // headers as well as the body.
                await Drip(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}", stop);
                break;
        }
    }

    private async Task Drip(Stream stream, string text, CancellationToken stop)
    {
        foreach (var c in text)
        {
            await Send(stream, [(byte)c]);
            await Task.Delay(100, stop);
        }
    }

    private Task Write(Stream stream, string text) => Send(stream, Encoding.ASCII.GetBytes(text));

    private async Task Send(Stream stream, byte[] bytes)
    {
        await stream.WriteAsync(bytes, _stop.Token);
        // Counted only after the write completes, so a write blocked by full socket buffers does
        // not raise the total.
        Interlocked.Add(ref _sentBytes, bytes.Length);
    }
}
