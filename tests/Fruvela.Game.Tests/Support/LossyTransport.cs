using System.Text;
using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>Real HTTP, except that every twentieth score save is lost on the way: it never reaches the
/// server and the game hears that the host could not be reached.</summary>
public sealed class LossyTransport : IWebTransport, IDisposable
{
    private readonly HttpWebTransport _inner = new();
    private int _saves;
    private int _lost;

    public int Saves => Volatile.Read(ref _saves);

    public int Lost => Volatile.Read(ref _lost);

    public Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel)
    {
        if (body is not null && Encoding.UTF8.GetString(body).Contains("\"ScoreSave\"", StringComparison.Ordinal)
            && Interlocked.Increment(ref _saves) % 20 == 0)
        {
            Interlocked.Increment(ref _lost);
            return Task.FromResult(WebResponse.Failed(WebRequest.CannotConnect));
        }

        return _inner.SendAsync(method, url, body, headers, maxAnswerBytes, cancel);
    }

    public void Dispose() => _inner.Dispose();
}
