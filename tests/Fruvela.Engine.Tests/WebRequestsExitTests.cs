using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

/// <summary>What a host quitting waits for: the saves in flight, not the requests that need no answer any more.</summary>
public sealed class WebRequestsExitTests
{
    /// <summary>A transport that answers only when told to.</summary>
    private sealed class HeldTransport : IWebTransport
    {
        private readonly TaskCompletionSource<WebResponse> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<WebResponse> SendAsync(string method, Uri url, byte[]? body, IReadOnlyDictionary<string, string> headers, long maxAnswerBytes, CancellationToken cancel) => _answer.Task;

        public void Answer() => _answer.SetResult(new WebResponse(200, [], null));
    }

    [Theory]
    // requests sent (awaited on exit or not) -> awaited left unanswered, the wait comes back true
    [InlineData(new bool[0], 0, true)]
    [InlineData(new[] { false, false }, 0, true)]
    [InlineData(new[] { false, true }, 1, false)]
    [InlineData(new[] { true, true }, 2, false)]
    public void AQuitWaitsOnlyForRequestsAwaitedOnExit(bool[] awaited, int left, bool done)
    {
        var transport = new HeldTransport();
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true, Transport = transport });
        foreach (var a in awaited)
        {
            var request = WebRequest.Post("http://127.0.0.1:9/gdata/api.php", "{}");
            request.awaitedOnExit = a;
            request.SendWebRequest();
        }

        Assert.Equal(done, host.World.Web.WaitForAnswers(TimeSpan.FromMilliseconds(50)));
        Assert.Equal((left, awaited.Length), (host.World.Web.UnansweredAwaited, host.World.Web.Unanswered));

        transport.Answer();
        Assert.True(host.World.Web.WaitForAnswers(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, host.World.Web.UnansweredAwaited);
    }
}
