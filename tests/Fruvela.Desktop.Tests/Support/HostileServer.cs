using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Fruvela.Tests.Support;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>What a hostile server sends back for one request: written straight to the socket.</summary>
public delegate Task HostileReply(Stream socket, CancellationToken stop);

/// <summary>
/// A game server that floods, drips, refuses and stalls as the test tells it, per request kind
/// ("api") and per call, speaking HTTP on a raw socket (<see cref="RawHttpServer"/>). A kind without a
/// reply is answered with an empty success.
/// </summary>
public sealed partial class HostileServer : IDisposable
{
    private readonly RawHttpServer _server;
    private readonly ConcurrentDictionary<string, Func<int, HostileReply>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _calls = new(StringComparer.Ordinal);

    public HostileServer() => _server = new RawHttpServer(Answer);

    public string Address => _server.Address;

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

    public void Dispose() => _server.Dispose();

    private static Task Write(Stream socket, string text, CancellationToken stop) => RawHttpServer.Write(socket, text, stop);

    private static async Task Chunk(Stream socket, string text, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await Write(socket, bytes.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n", stop);
        await socket.WriteAsync(bytes, stop);
        await Write(socket, "\r\n", stop);
    }

    private Task Answer(RawRequest request, Stream socket, CancellationToken stop)
    {
        var api = request.Method == "GET" ? "GET" : ApiPattern().Match(request.Body) is { Success: true } m ? m.Groups[1].Value : "";
        var call = _calls.AddOrUpdate(api, 1, (_, n) => n + 1);
        var reply = _replies.TryGetValue(api, out var pick) ? pick(call)
            : api == "GET" ? Json("", 404)
            : Json("""{"status":1,"message":"","data":[]}""");
        return reply(socket, stop);
    }

    [GeneratedRegex("\"api\"\\s*:\\s*\"([A-Za-z]+)\"")]
    private static partial Regex ApiPattern();
}
