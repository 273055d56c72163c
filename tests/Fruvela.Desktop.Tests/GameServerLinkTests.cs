/*
 * Runs GameServerLink against a real embedded server and a real file system. Each test has a
 * temporary directory of its own, starts a link through Begin, then checks the address, refusal,
 * log lines and files that result. With no configured address the server lives in a subfolder, so
 * some tests put a lock or a plain file there first to provoke the refused and serverless cases.
 * The server comes up in the background, so plain HTTP calls take their address from
 * WaitForAddress. The closing theory needs no link: it checks reachability worked out from an
 * address alone.
 */
using System.Net;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

public sealed class GameServerLinkTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-link-");
    /// <summary>
    /// Filled by the link through the _log.Add callback; it is how a test learns the path of a
    /// temporary copy or that the game runs without a server.
    /// </summary>
    private readonly List<string> _log = [];

    private string Server => Path.Combine(_dir.FullName, GameServerLink.FolderName);

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// An empty address asks for the embedded server; any other is taken as the server to use, and
    /// none is started.
    /// </summary>
    private GameServerLink Begin(string configured = "") => GameServerLink.Begin(configured, _dir.FullName, new GameSettings(), _log.Add);

    private const string Email = "copy@example.com";

    /// <summary>
    /// Posts to the API path at the root of the address. A negative status or an unreadable answer
    /// fails here with the server's message, not later where a caller indexes data[0].
    /// </summary>
    private static async Task<JsonAnswer> PostAsync(string address, string text)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var body = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        using var answer = await http.PostAsync(new Uri(new Uri(address), "/gdata/api.php"), body);
        var parsed = JsonAnswer.Parse(await answer.Content.ReadAsStringAsync());
        Assert.True(parsed is { status: >= 0 }, "the server refused " + text + ": " + parsed?.message);
        return parsed!;
    }

    /// <summary>
    /// Throws HttpRequestException when nothing listens, which the first test uses as proof that
    /// the server has stopped.
    /// </summary>
    private static async Task<HttpStatusCode> Health(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        return (await http.GetAsync(address + "/health")).StatusCode;
    }

    [Fact]
    public async Task WithNoAddressTheServerStartsOnLoopbackInTheDataDirectoryAndStopsCleanly()
    {
        string address;
        using (var link = Begin())
        {
            Assert.True(link.Embedded);
            Assert.True(SystemServices.IsLoopback(link.PlannedAddress));
            address = link.WaitForAddress();
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, await Health(address));
            Assert.True(File.Exists(Path.Combine(Server, "fruvela.db")));
            Assert.Equal(address, File.ReadAllText(Path.Combine(Server, GameServerLink.AddressFileName)));
        }

        // The address file exists only while the link lives. The connection must fail too, and a
        // new link must get the same folder, so the lock is seen to be released.
        Assert.False(File.Exists(Path.Combine(Server, GameServerLink.AddressFileName)));
        await Assert.ThrowsAsync<HttpRequestException>(() => Health(address));
        using var next = Begin();
        Assert.True(next.Embedded, "the data directory is free again");
        Assert.Equal(HttpStatusCode.OK, await Health(next.WaitForAddress()));
    }

    [Fact]
    public async Task ASecondLinkOnTheSameServerFolderIsRefusedAndTheFirstGoesOn()
    {
        using var first = Begin();
        var address = first.WaitForAddress();
        using var second = Begin();
        Assert.Contains("in use", second.Refusal, StringComparison.Ordinal);
        Assert.False(second.Embedded);
        // Disposing the refused link must not touch the first one's server or files. The using
        // disposes it again at the end of the test, so a second Dispose has to be harmless.
        second.Dispose();
        Assert.Equal(HttpStatusCode.OK, await Health(address));
    }

    [SkippableFact]
    public async Task AServerFolderThatCannotBeWrittenRunsOnATemporaryCopyWithItsAccountsAndLeavesTheFolderAsItWas()
    {
        string copy;
        string token;
        // A normal run first creates the database and an account; the token from its registration
        // later logs in on the copy, which shows that the accounts were copied too.
        using (var first = Begin())
        {
            token = JsonAnswer.Text((await PostAsync(first.WaitForAddress(), APIHelper.GET_PARAMS_USER_REGISTER("Tester", Email, "secret1"))).data[0], "guser_pass");
        }

        // Sorted, because GetFiles promises no order; tuples compare by value, so names and
        // lengths are checked, not contents.
        var before = Directory.GetFiles(Server).Order().Select(f => (f, File.ReadAllBytes(f).Length)).ToList();
        using (ReadOnlyFolder.Make(Server))
        {
            using var link = GameServerLink.Begin("", _dir.FullName, new GameSettings(), _log.Add, writable: false);
            Assert.True(link.OnCopy);
            var address = link.WaitForAddress();
            Assert.Equal(HttpStatusCode.OK, await Health(address));
            copy = Assert.Single(_log, l => l.Contains("runs on a copy in", StringComparison.Ordinal));
            // Cuts the path out of the log line: from "runs on a copy in /tmp/x, removed" it takes
            // "/tmp/x". The 4 is the length of " in ", and the first " in " is the one used, so
            // rewording the message can break this.
            copy = copy[(copy.IndexOf(" in ", StringComparison.Ordinal) + 4)..copy.IndexOf(", removed", StringComparison.Ordinal)];
            Assert.True(File.Exists(Path.Combine(copy, "fruvela.db")));
            Assert.Equal(Email, JsonAnswer.Text((await PostAsync(address, APIHelper.GET_PARAMS_USER_LOGIN(Email, token, ""))).data[0], "guser_email"));
        }

        // The link was disposed at the end of the block above, before the folder became writable
        // again, so the copy is removed without help from the original folder.
        Assert.False(Directory.Exists(copy));
        Assert.Equal(before, Directory.GetFiles(Server).Order().Select(f => (f, File.ReadAllBytes(f).Length)).ToList());
    }

    [Fact]
    public void ADataDirectoryHeldByAProgramThatDoesNotAnswerIsRefusedClearly()
    {
        Directory.CreateDirectory(Server);
        // An exclusive handle on the lock file stands for another running program, and the address
        // file written next names a port where no server is expected to answer. The refusal must
        // name the folder, so the player can tell which one is held.
        using var held = new FileStream(Path.Combine(Server, GameServerLink.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        File.WriteAllText(Path.Combine(Server, GameServerLink.AddressFileName), "http://127.0.0.1:9");
        using var link = Begin();
        Assert.Contains("in use", link.Refusal, StringComparison.Ordinal);
        Assert.Contains(Server, link.Refusal, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARequestSentWhileTheServerStartsWaitsForItAndReachesIt()
    {
        using var link = Begin();
        using var http = new HttpWebTransport(TimeSpan.FromSeconds(30));
        // GameAddress is read without waiting; calling WaitForAddress here would remove the very
        // race under test.
        var address = link.GameAddress;

        // Sent at once, as the scene's start does, before the server can have bound its port.
        var answer = await link.Transport(http).SendAsync("GET", new Uri(address + "/health"), null, new Dictionary<string, string>(), Fruvela.Engine.WebRequest.DefaultMaxAnswerBytes, CancellationToken.None);

        Assert.Equal(200, answer.StatusCode);
        Assert.Equal(link.WaitForAddress(), link.GameAddress);
    }

    [Fact]
    public void AServerFolderThatCannotBeMadeLeavesTheGameWithoutAServer()
    {
        // A plain file where the directory belongs makes its creation fail. Unlike a held folder
        // this is no refusal: Refusal stays null, the address is empty and the game goes on.
        File.WriteAllText(Server, "in the way");
        using var link = Begin();
        Assert.Null(link.Refusal);
        Assert.Equal("", link.WaitForAddress());
        Assert.Contains(_log, l => l.Contains("playing without a server", StringComparison.Ordinal));
    }

    [Fact]
    public void AConfiguredAddressStartsNoServer()
    {
        using var link = Begin("https://games.example.org");
        Assert.False(link.Embedded);
        Assert.Equal("https://games.example.org", link.WaitForAddress());
        Assert.False(Directory.Exists(Server));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://127.9.9.9:5080", false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://localhost:5080", false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://[::1]:5080", false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("https://games.example.org", false, NetworkReachability.NotReachable)]
    [InlineData("http://10.0.0.5:5080", false, NetworkReachability.NotReachable)]
    [InlineData("https://games.example.org", true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void ALoopbackServerIsReachableWithNoNetworkAndARemoteOneNeedsAnInterfaceUp(string server, bool interfaceUp, NetworkReachability expected) =>
        Assert.Equal(expected, SystemServices.ReachabilityFor(new Uri(server), interfaceUp));
}
