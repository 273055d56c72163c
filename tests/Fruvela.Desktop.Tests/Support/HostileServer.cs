using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>What a hostile server sends back for one request: written straight to the socket.</summary>
public delegate Task HostileReply(Stream socket, CancellationToken stop);

/// <summary>
/// A game server that floods, drips, refuses and stalls as the test tells it, per request kind
/// ("api") and per call, speaking HTTP on a raw socket so nothing is buffered on its side. A kind
/// without a reply is answered with an empty success.
/// </summary>
public sealed partial class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<int, HostileReply>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _calls = new(StringComparer.Ordinal);

    public HostileServer()
    {
        _listener.Start();
        _ = Serve();
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Answers the <paramref name="api"/> requests; the reply is chosen by the call's number, 1 for the first.</summary>
    public HostileServer On(string api, Func<int, HostileReply> reply)
    {
        _replies[api] = reply;
        return this;
    }

    public HostileServer On(string api, HostileReply reply) => On(api, _ => reply);

    /// <summary>How many requests of the kind came so far ("GET" for picture downloads).</summary>
    public int Calls(string api) => _calls.TryGetValue(api, out var n) ? n : 0;

    /// <summary>A whole JSON answer with its length given up front.</summary>
    public static HostileReply Json(string body, int httpStatus = 200) => async (socket, stop) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await Write(socket, $"HTTP/1.1 {httpStatus} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", stop);
        await socket.WriteAsync(bytes, stop);
    };

    /// <summary>
    /// An answer made of <paramref name="head"/>, then <paramref name="unit"/> <paramref name="count"/>
    /// times joined by <paramref name="between"/>, then <paramref name="tail"/>, sent in chunks as it is made
    /// (a flood of records, a text of tens of megabytes) with no length given.
    /// </summary>
    public static HostileReply Flood(string head, string unit, long count, string between, string tail) => async (socket, stop) =>
    {
        await Write(socket, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", stop);
        var piece = new StringBuilder(head);
        for (long i = 0; i < count; i++)
        {
            piece.Append(i == 0 ? "" : between).Append(unit);
            if (piece.Length >= 64 * 1024)
            {
                await Chunk(socket, piece.ToString(), stop);
                piece.Clear();
            }
        }

        piece.Append(tail);
        await Chunk(socket, piece.ToString(), stop);
        await Write(socket, "0\r\n\r\n", stop);
    };

    /// <summary>An answer of <paramref name="length"/> bytes announced, sent one byte every <paramref name="gap"/>.</summary>
    public static HostileReply Drip(long length, TimeSpan gap) => async (socket, stop) =>
    {
        await Write(socket, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n", stop);
        for (long i = 0; i < length; i++)
        {
            await socket.WriteAsync(" "u8.ToArray(), stop);
            await Task.Delay(gap, stop);
        }
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private static Task Write(Stream socket, string text, CancellationToken stop) => socket.WriteAsync(Encoding.UTF8.GetBytes(text), stop).AsTask();

    private static async Task Chunk(Stream socket, string text, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await Write(socket, bytes.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n", stop);
        await socket.WriteAsync(bytes, stop);
        await Write(socket, "\r\n", stop);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var socket = client.GetStream();
                var (head, body) = await Read(socket);
                var api = head.StartsWith("GET ", StringComparison.Ordinal) ? "GET" : ApiPattern().Match(body) is { Success: true } m ? m.Groups[1].Value : "";
                var call = _calls.AddOrUpdate(api, 1, (_, n) => n + 1);
                var reply = _replies.TryGetValue(api, out var pick) ? pick(call)
                    : api == "GET" ? Json("", 404)
                    : Json("""{"status":1,"message":"","data":[]}""");
                await reply(socket, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away: that is what a bounded client does with a flood.
            }
        }
    }

    private static async Task<(string Head, string Body)> Read(NetworkStream socket)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 4 || seen[^4] != '\r' || seen[^3] != '\n' || seen[^2] != '\r' || seen[^1] != '\n')
        {
            if (await socket.ReadAsync(one) == 0)
            {
                throw new IOException("the request ended before its head");
            }

            seen.Add(one[0]);
        }

        var head = Encoding.ASCII.GetString([.. seen]);
        var length = LengthPattern().Match(head) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            var n = await socket.ReadAsync(body.AsMemory(read));
            read += n > 0 ? n : throw new IOException("the request ended before its body");
        }

        return (head, Encoding.UTF8.GetString(body));
    }

    [GeneratedRegex("\"api\"\\s*:\\s*\"([A-Za-z]+)\"")]
    private static partial Regex ApiPattern();

    [GeneratedRegex("Content-Length:\\s*(\\d+)", RegexOptions.IgnoreCase)]
    private static partial Regex LengthPattern();
}
