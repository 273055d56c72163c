/*
 * Runs a small HTTP proxy that lets a test leave chosen API calls unanswered. The constructor
 * picks a free port and starts Serve in the background; Serve hands each request to its own Answer
 * task, which either counts and holds it or forwards it to the target. Dispose stops the listener,
 * which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// Stands in front of a game server on loopback: passes every request through, except those whose
/// text names the held request (e.g. "ScoreSave"), which it takes and never answers.
/// </summary>
public sealed class HoldingServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new();
    private readonly Uri _target;
    private readonly string _held;
    private int _heldCount;

    public HoldingServer(Uri target, string heldApi)
    {
        _target = target;
        // Compared with the body after its spaces are removed, so "api": "ScoreSave" matches as
        // well as "api":"ScoreSave".
        _held = "\"api\":\"" + heldApi + "\"";
        // HttpListener needs a concrete port in its prefix, so a probe on port 0 lets the system
        // choose one; it must be stopped before the listener can bind there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Address + "/");
        _listener.Start();
        _ = Serve();
    }

    public string Address { get; }

    /// <summary>Held requests taken so far.</summary>
    public int Held => Volatile.Read(ref _heldCount);

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _client.Dispose();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending GetContextAsync throw, which is the
                // normal way out.
                return;
            }

            // Not awaited, so a slow request does not delay the next one.
            _ = Answer(context);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        if (text.Replace(" ", "", StringComparison.Ordinal).Contains(_held, StringComparison.Ordinal))
        {
            // Answers can run at the same time, hence the atomic increment. Returning without
            // closing the response keeps the client waiting.
            Interlocked.Increment(ref _heldCount);
            return;
        }

        try
        {
            using var body = new StringContent(text, Encoding.UTF8, "application/json");
            using var answer = await _client.PostAsync(new Uri(_target, context.Request.Url!.AbsolutePath), body);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            // PostAsync does not throw on error statuses, so a 500 from the target reaches the
            // client as a 500.
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpRequestException or HttpListenerException or ObjectDisposedException)
        {
            // Drops the connection, so the client sees a failure instead of waiting as for a held
            // request.
            context.Response.Abort();
        }
    }
}
