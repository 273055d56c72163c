/*
 * Sends request text exactly as given over TCP and takes the reply apart by hand. SendAsync writes
 * the parts, reads the reply, and splits head from body at the first blank line; Dechunk then
 * joins the pieces of a chunked body. A connection broken while writing or reading is tolerated,
 * and the result is judged by what arrived before it.
 */
using System.Net.Sockets;
using System.Text;

namespace Fruvela.Server.Tests.Harness;

/// <summary>Talks HTTP/1.1 over a bare socket, for requests no HTTP client would send.</summary>
public static class Raw
{
    /// <summary>Sends the parts one after another (waiting between them) and reads the answer until
    /// the server closes or a whole answer with a body has come.</summary>
    public static async Task<(int Http, string Body)> SendAsync(Uri server, TimeSpan pause, params string[] parts)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(server.Host, server.Port);
        var stream = socket.GetStream();
        try
        {
            foreach (var part in parts)
            {
                await stream.WriteAsync(Encoding.UTF8.GetBytes(part));
                await stream.FlushAsync();
                await Task.Delay(pause);
            }
        }
        catch (IOException)
        {
            // The server answered and closed while we were still sending.
        }

        var answer = new MemoryStream();
        var buffer = new byte[4096];
        // Covers all reads together. When it runs out, the cancellation is not caught and the test
        // fails.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                {
                    break;
                }

                answer.Write(buffer, 0, read);
                // Decodes everything from the start, so a character split between two reads still
                // comes out right.
                var text = Encoding.UTF8.GetString(answer.ToArray());
                var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                // Content-Length is not looked at: a final brace, as at the end of a JSON object,
                // ends the reading.
                if (split > 0 && text.EndsWith('}'))
                {
                    break;
                }
            }
        }
        catch (IOException)
        {
        }

        var all = Encoding.UTF8.GetString(answer.ToArray());
        var head = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(head > 0, "no HTTP answer: " + all);
        // In "HTTP/1.1 200 OK" nine characters stand before the status code.
        var status = int.Parse(all.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
        var body = all[(head + 4)..];
        if (all[..head].Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = Dechunk(body);
        }

        return (status, body);
    }

    private static string Dechunk(string chunked)
    {
        var sb = new StringBuilder();
        var at = 0;
        while (at < chunked.Length)
        {
            var end = chunked.IndexOf("\r\n", at, StringComparison.Ordinal);
            if (end < 0)
            {
                break;
            }

            // Sizes are hexadecimal. For "5\r\nhello\r\n0\r\n\r\n", end is 1, the data starts at
            // 3, and the next size is read at 10, where 0 ends the loop.
            var size = Convert.ToInt32(chunked[at..end], 16);
            if (size == 0)
            {
                break;
            }

            sb.Append(chunked, end + 2, size);
            at = end + 2 + size + 2;
        }

        return sb.ToString();
    }
}
