/*
 * Sends web requests from a headless host to an HttpListener on loopback and checks the status,
 * error, body and decoded picture that come back. The constructor finds a port, starts the
 * listener and launches Serve without awaiting it, so answers are made in the background while a
 * test steps its host until the requests are done. Serve takes one request at a time and picks the
 * answer by path. Dispose closes the listener, which ends a pending wait in Serve.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

/// <summary>Requests against a small server of the test's own on loopback.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly CancellationTokenSource _stop = new();

    public WebRequestTests()
    {
        // Port 0 lets the system choose a free port, which an HttpListener prefix cannot do. The
        // probe must stop before the listener can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // A prefix has to end in a slash, so the tests append their paths without one.
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Serve();
    }

    private sealed class Caller : Component
    {
        public List<string> Log { get; } = [];

        public IEnumerator Post(string url, string body)
        {
            var request = WebRequest.Post(url, body);
            request.SetRequestHeader("Content-Type", "application/json");
            yield return request.SendWebRequest();
            // Runs once the request has ended, since the coroutine waits at the yield. A null
            // error is logged as "-", giving lines such as "500 - {...}".
            Log.Add($"{request.responseCode} {request.error ?? "-"} {request.text}");
        }
    }

    [Fact]
    public void APostSendsItsBodyAndHeadersAndAnErrorStatusStillHandsOverTheBody()
    {
        using var host = new HeadlessHost(scene => scene.CreateObject("c").AddComponent<Caller>(), new HeadlessOptions { MemoryPreferences = true });
        var caller = host.Get<Caller>("c");
        caller.StartCoroutine(caller.Post(_base + "echo", "{ \"name\": \"Zoë \\\"Q\\\"\" }"));
        caller.StartCoroutine(caller.Post(_base + "fail", "{}"));
        // No frame has been stepped yet, so neither coroutine has got past its yield.
        Assert.Empty(caller.Log);
        Assert.True(host.StepUntilRequestsDone(TimeSpan.FromSeconds(20)));
        // The two answers may be logged in either order, so each line is looked up by content, not
        // by position.
        Assert.Contains("200 - application/json|{ \"name\": \"Zoë \\\"Q\\\"\" }", caller.Log);
        Assert.Contains("500 - {\"status\":-1}", caller.Log);
    }

    [Fact]
    public void APictureCanBeFetchedAndAnythingElseIsNoPicture()
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        var picture = WebRequest.Get(_base + "icon.png").SendWebRequest();
        // A GET without content type or body is echoed as the single character "|", which cannot
        // be decoded as a picture.
        var notPicture = WebRequest.Get(_base + "echo").SendWebRequest();
        Assert.True(host.StepUntilRequestsDone(TimeSpan.FromSeconds(20)));
        var sprite = picture.GetTexture();
        Assert.NotNull(sprite);
        Assert.Equal((2, 2), (sprite!.Width, sprite.Height));
        Assert.Null(notPicture.GetTexture());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Stopping or closing the listener makes the pending wait throw, and that is the
                // normal way out of the loop.
                return;
            }

            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            byte[] answer;
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/echo":
                    answer = Encoding.UTF8.GetBytes(context.Request.ContentType + "|" + body);
                    break;
                case "/icon.png":
                    // Sixteen bytes are four for each of the 2 x 2 pixels.
                    answer = Png.Encode(new Sprite("icon", 2, 2, new byte[16]));
                    break;
                default:
                    context.Response.StatusCode = 500;
                    answer = Encoding.UTF8.GetBytes("{\"status\":-1}");
                    break;
            }

            await context.Response.OutputStream.WriteAsync(answer);
            // Closing completes the answer; the loop accepts the next request only after that.
            context.Response.Close();
        }
    }
}
