using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Fruvela.Tests.Support;

/// <summary>
/// A server on a loopback port that speaks HTTP by hand on the raw socket: it reads each request's head
/// and body and leaves the answer, byte by byte if it likes, to the test. Nothing is buffered on its
/// side, so a test sees exactly what a client reads of a flood or a drip.
/// </summary>
public sealed partial class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<RawRequest, Stream, CancellationToken, Task> _answer;

    public RawHttpServer(Func<RawRequest, Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Serve();
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

    public static Task Write(Stream socket, string text, CancellationToken stop) => socket.WriteAsync(Encoding.UTF8.GetBytes(text), stop).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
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
                await _answer(await Read(socket), socket, _stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away: what the test looks at is what it got before.
            }
        }
    }

    private static async Task<RawRequest> Read(NetworkStream socket)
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

        var line = head[..head.IndexOf('\r', StringComparison.Ordinal)].Split(' ');
        return new RawRequest(line[0], line[1], Encoding.UTF8.GetString(body));
    }

    [GeneratedRegex("Content-Length:\\s*(\\d+)", RegexOptions.IgnoreCase)]
    private static partial Regex LengthPattern();
}

/// <summary>A request as the raw server read it.</summary>
public sealed record RawRequest(string Method, string Path, string Body);
