using Fruvela.Desktop;

namespace Fruvela.Desktop.Tests;

/// <summary>An opener that cannot start, or that ends with a failure, is reported with what stayed unopened.</summary>
public sealed class OpenerFailureTests
{
    [Theory]
    [InlineData("/nonexistent/opener", true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public async Task AFailedOpenerIsReportedAndOneThatWorksIsNot(string opener, bool reported)
    {
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<string>();
        SystemServices.OpenUrl(new Uri("https://example.test/page"), l => { lock (log) { log.Add(l); } }, opener, t => failed.TrySetResult(t));

        // Only a failure is awaited; a working opener is given the same time to have said anything.
        var said = await Task.WhenAny(failed.Task, Task.Delay(TimeSpan.FromSeconds(reported ? 30 : 2))) == failed.Task;
        Assert.Equal(reported, said);
        if (reported)
        {
            Assert.Equal("https://example.test/page", await failed.Task);
        }
    }

    [Fact]
    public async Task AFolderThatCannotBeShownIsReportedAsItsPath()
    {
        var folder = Path.GetTempPath();
        var failed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        SystemServices.OpenFolder(folder, _ => { }, "false", t => failed.TrySetResult(t));
        Assert.Equal(Path.GetFullPath(folder), await failed.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }
}
