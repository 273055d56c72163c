/*
 * Checks the text, the location and the installed files of the Linux menu entry. Paths pass
 * through two layers of escaping, one for an Exec argument and one for a value in the entry file,
 * and the tests look at the first alone and then at both together. Installing is tried in a
 * temporary folder that stands for the user's data folder.
 */
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>The desktop entry that puts the packed game in a Linux menu, and its install and uninstall.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-entry-").FullName;

    [Theory]
    [InlineData("/opt/fruvela/Fruvela", "\"/opt/fruvela/Fruvela\"")]
    [InlineData("/home/a b/Fruvela", "\"/home/a b/Fruvela\"")]
    [InlineData("/home/$USER/Fruvela", "\"/home/\\$USER/Fruvela\"")]
    [InlineData("/x/`id`/\"q\"/Fruvela", "\"/x/\\`id\\`/\\\"q\\\"/Fruvela\"")]
    [InlineData("/x/back\\slash/Fruvela", "\"/x/back\\\\slash/Fruvela\"")]
    [InlineData("/x/100%/Fruvela", "\"/x/100%%/Fruvela\"")]
    [InlineData("/x/ümlaut ø/Fruvela", "\"/x/ümlaut ø/Fruvela\"")]
    public void AnExecArgumentIsQuotedSoTheDesktopStartsThatFile(string path, string quoted)
    {
        // The quotes are there even for a plain path. Inside them a dollar sign, backtick, double
        // quote or backslash gets a backslash before it, and a percent sign is doubled because
        // Exec reads a single one as the start of a field code.
        Assert.Equal(quoted, DesktopEntry.QuoteArgument(path));
    }

    [Fact]
    public void APathWithALineBreakIsRefused()
    {
        // An entry file holds one key per line, so a line break in the path would cut the Exec
        // value short.
        Assert.Throws<ArgumentException>(() => DesktopEntry.QuoteArgument("/x/a\nb/Fruvela"));
    }

    [Fact]
    public void TheEntryStartsTheProgramAndEscapesItsBackslashesOnceMoreAsAValue()
    {
        var text = DesktopEntry.Text(new SelfCommand("/g/a\\b/Fruvela", []));
        var lines = text.Split('\n');
        Assert.Equal("[Desktop Entry]", lines[0]);
        // The single backslash in the path becomes two by argument quoting and four by value
        // escaping. TryExec holds a bare path, not a quoted argument, so it gets only the second
        // step and ends with two.
        Assert.Contains("Exec=\"/g/a\\\\\\\\b/Fruvela\"", lines);
        Assert.Contains("TryExec=/g/a\\\\b/Fruvela", lines);
        Assert.Contains("Icon=" + DesktopEntry.Id, lines);
        Assert.Contains("Type=Application", lines);

        // From a checkout the entry runs the host with the program's assembly.
        var hosted = DesktopEntry.Text(new SelfCommand("/usr/bin/dotnet", ["/src/Fruvela.Desktop.dll"]));
        Assert.Contains("Exec=\"/usr/bin/dotnet\" \"/src/Fruvela.Desktop.dll\"", hosted.Split('\n'));
    }

    [Theory]
    [InlineData("/data/xdg", "/data/xdg")]
    [InlineData("", "/home/p/.local/share")]
    [InlineData(null, "/home/p/.local/share")]
    [InlineData("relative/xdg", "/home/p/.local/share")]
    public void TheUserDataFolderIsAnAbsoluteXdgDataHomeElseTheHomeDefault(string? xdg, string expected)
    {
        // An unset, empty or relative XDG_DATA_HOME falls back to .local/share under the home
        // folder.
        Assert.Equal(Path.Combine(expected, "applications", "com.fruvela.game.desktop"), DesktopEntry.ForUser(xdg, "/home/p").EntryFile);
    }

    [Fact]
    public void InstallWritesTheEntryAndIconsAndUninstallRemovesOnlyThose()
    {
        var entry = new DesktopEntry(_dir);
        var neighbour = Path.Combine(_dir, "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(neighbour)!);
        File.WriteAllText(neighbour, "[Desktop Entry]\n");

        var written = entry.Install(new SelfCommand("/opt/Fruvela/Fruvela", []));

        // One icon for each menu size, plus the entry file itself.
        Assert.Equal(GameIcon.MenuSizes.Length + 1, written.Count);
        foreach (var size in GameIcon.MenuSizes)
        {
            var icon = Shot.Load(entry.IconFile(size));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        Assert.Contains("Exec=\"/opt/Fruvela/Fruvela\"", File.ReadAllText(entry.EntryFile), StringComparison.Ordinal);
        // Both lists are sorted, since the order in which files are written or removed is not part
        // of the promise.
        Assert.Equal(written.Order(StringComparer.Ordinal), entry.Uninstall().Order(StringComparer.Ordinal));
        Assert.All(written, f => Assert.False(File.Exists(f)));
        Assert.True(File.Exists(neighbour), "uninstall removed another program's entry");
        // A second uninstall finds nothing left to remove and reports that with an empty list
        // rather than an error.
        Assert.Empty(entry.Uninstall());
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
