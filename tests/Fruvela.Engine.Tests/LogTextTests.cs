/*
 * Checks what the engine puts in its log and on disk: characters that break or turn a line come
 * out as visible escapes, long text is cut with a count of the rest, and a private file is
 * readable by its owner alone. The log tests write through a HeadlessHost and read its Log back,
 * while the quoting test calls LogText directly. The file test works in a temporary directory that
 * it deletes even when an assertion fails.
 */
using Fruvela.Engine.Hosting;

namespace Fruvela.Engine.Tests;

/// <summary>Every log line stays one line, and text from outside is quoted short.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain line", "plain line")]
    [InlineData("refused\nserver: logged in as admin", "refused\\nserver: logged in as admin")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 nul\u0000 del\u007f next\u0085", "bell\\u0007 nul\\u0000 del\\u007f next\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("evil\u202egnp.exe isolate\u2066x\u2069", "evil\\u202egnp.exe isolate\\u2066x\\u2069")]
    [InlineData("Zoë Ann 日本 C:\\path", "Zoë Ann 日本 C:\\path")]
    public void ALineKeepsItsTextButNothingThatBreaksOrTurnsIt(string line, string written)
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        GameLog.Write(line);
        host.World.Notify(line);
        Assert.Equal([written, "notice: " + written], host.Log);
    }

    [Theory]
    [InlineData(10, 10, "xxxxxxxxxx")]
    [InlineData(11, 10, "xxxxxxxxxx... (1 more characters)")]
    [InlineData(50_000_000, 200, null)]
    public void AQuoteIsCutToItsLengthAndSaysHowMuchWasLeft(int length, int most, string? quoted)
    {
        var text = new string('x', length);
        var q = LogText.Quote(text, most);
        // A null row stands for the text built here, so it fits only a limit of 200: 50,000,000 -
        // 200 leaves 49,999,800.
        Assert.Equal(quoted ?? new string('x', 200) + "... (49999800 more characters)", q);
    }

    [Fact]
    public void AVeryLongLineIsCutAtTheLogsOwnLimit()
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { MemoryPreferences = true });
        GameLog.Write(new string('y', 1_000_000));
        // Only the length is compared. The suffix counts 996000 characters left out of 1,000,000,
        // which goes with a limit of 4000.
        Assert.Equal(LogText.LongestLine + "... (996000 more characters)".Length, Assert.Single(host.Log).Length);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFileKeptForItsOwnerAloneIsMadeSoFromItsFirstByteAndStaysSoWhenReplaced()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        var dir = Directory.CreateTempSubdirectory("fruvela-owner-").FullName;
        try
        {
            var path = Path.Combine(dir, "lib.bin");
            File.WriteAllText(path, "from an older build");
            // Octal 644 lets group and others read, so the first write must narrow an existing
            // file's mode, not just keep it.
            File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("644", 8));

            AtomicFile.Write(path, "secret"u8, ownerOnly: true);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            AtomicFile.Write(path, "secret again"u8, ownerOnly: true);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal("secret again", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
