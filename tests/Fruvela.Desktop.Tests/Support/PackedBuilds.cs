using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// The archives the packaging script makes, made once for every test that needs them (publishing six
/// self-contained builds takes minutes). FRUVELA_PACKAGES names a folder of archives made before, to
/// check those instead.
/// </summary>
public sealed class PackedBuilds : IDisposable
{
    public static readonly string[] Systems = ["linux-x64", "win-x64", "osx-arm64"];

    private readonly string? _made;
    private readonly Lazy<string> _folder;

    public PackedBuilds()
    {
        var given = Environment.GetEnvironmentVariable("FRUVELA_PACKAGES");
        if (!string.IsNullOrEmpty(given))
        {
            _folder = new(() => given);
            return;
        }

        _made = Directory.CreateTempSubdirectory("fruvela-packages-").FullName;
        _folder = new(() => Pack(_made));
    }

    /// <summary>The folder of the archives, packing on first use.</summary>
    public string Folder => _folder.Value;

    /// <summary>The game's archive for a runtime identifier.</summary>
    public string Game(string rid) => Path.Combine(Folder, "Fruvela-" + rid + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>The game server's archive for a runtime identifier.</summary>
    public string Server(string rid) => Path.Combine(Folder, "FruvelaServer-" + rid + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>The entries of an archive: path, bytes and (for tar) the Unix mode.</summary>
    public static Dictionary<string, (byte[] Data, UnixFileMode Mode)> Entries(string archive)
    {
        var entries = new Dictionary<string, (byte[], UnixFileMode)>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                entries[e.FullName] = (ReadAll(s), (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF));
            }

            return entries;
        }

        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
            {
                entries[entry.Name.StartsWith("./", StringComparison.Ordinal) ? entry.Name[2..] : entry.Name] = (entry.DataStream is null ? [] : ReadAll(entry.DataStream), entry.Mode);
            }
        }

        return entries;
    }

    /// <summary>Unpacks a tar.gz archive into a fresh folder, with its files' modes.</summary>
    public static string Unpack(string archive, string into)
    {
        Directory.CreateDirectory(into);
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        TarFile.ExtractToDirectory(gzip, into, overwriteFiles: false);
        return into;
    }

    public void Dispose()
    {
        if (_made is not null && Directory.Exists(_made))
        {
            Directory.Delete(_made, recursive: true);
        }
    }

    private static byte[] ReadAll(Stream s)
    {
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    private static string Pack(string into)
    {
        var root = RepositoryRoot();
        // At the lowest priority: the window tests that run meanwhile keep the processor they wait on.
        var start = new ProcessStartInfo("nice") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", "19", "bash", Path.Combine(root, "packaging", "pack.sh"), "--out", into })
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(30)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the packaging script did not finish in 30 minutes");
        }

        Assert.True(p.ExitCode == 0, $"the packaging script failed ({p.ExitCode}):\n{output.Result}\n{errors.Result}");
        return into;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fruvela.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository is not above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(Name)]
public sealed class PackedBuildsShared : ICollectionFixture<PackedBuilds>
{
    public const string Name = "packed builds";
}
