using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// Each archive holds what its system needs to run with no .NET installed: the executable for that
/// system with its runtime inside (no framework to look for), the native libraries beside it, the
/// game's own fonts with their licence, the icon, the players' README and the licence notices.
/// </summary>
[Collection(PackedBuildsShared.Name)]
public sealed class PackageContentsTests(PackedBuilds builds)
{
    /// <summary>Per system: the executable's name suffix, its native library names, and the executable's file format.</summary>
    public static TheoryData<string, string, string, string> Systems => new()
    {
        { "linux-x64", "", "libraylib.so", "libe_sqlite3.so" },
        { "win-x64", ".exe", "raylib.dll", "e_sqlite3.dll" },
        { "osx-arm64", "", "libraylib.dylib", "libe_sqlite3.dylib" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void TheGameArchiveHoldsWhatItsSystemNeeds(string rid, string exeSuffix, string raylib, string sqlite)
    {
        var entries = PackedBuilds.Entries(builds.Game(rid));
        string[] needed =
        [
            "Fruvela/Fruvela" + exeSuffix, "Fruvela/" + raylib, "Fruvela/" + sqlite, "Fruvela/desktopsettings.json",
            "Fruvela/fonts/DejaVuSans.ttf", "Fruvela/fonts/DejaVuSans-Bold.ttf", "Fruvela/fonts/DejaVuSansMono-Bold.ttf", "Fruvela/fonts/LICENSE",
            "Fruvela/fruvela.png", "Fruvela/README.txt", "Fruvela/licences/NOTICES.txt", "Fruvela/licences/dotnet-THIRD-PARTY-NOTICES.txt",
        ];
        Assert.Equal("", string.Join(", ", needed.Where(n => !entries.ContainsKey(n))));

        var exe = entries["Fruvela/Fruvela" + exeSuffix];
        AssertRunsOn(rid, exe, windowed: true);
        AssertCarriesItsRuntime(exe.Data);
        Assert.Contains("Bitstream", Encoding.UTF8.GetString(entries["Fruvela/fonts/LICENSE"].Data), StringComparison.Ordinal);

        var icon = Shot.LoadPng(entries["Fruvela/fruvela.png"].Data);
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        var readme = Encoding.UTF8.GetString(entries["Fruvela/README.txt"].Data);
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            Assert.Contains("codesign --force --deep -s -", readme, StringComparison.Ordinal);
        }
        else if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            Assert.Contains("./Fruvela install", readme, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Systems))]
    public void TheServerArchiveHoldsWhatItsSystemNeeds(string rid, string exeSuffix, string raylib, string sqlite)
    {
        var entries = PackedBuilds.Entries(builds.Server(rid));
        string[] needed = ["FruvelaServer/Fruvela.Server" + exeSuffix, "FruvelaServer/" + sqlite, "FruvelaServer/README.txt", "FruvelaServer/server.md", "FruvelaServer/licences/NOTICES.txt"];
        Assert.Equal("", string.Join(", ", needed.Where(n => !entries.ContainsKey(n))));
        Assert.DoesNotContain("FruvelaServer/" + raylib, entries.Keys);

        var exe = entries["FruvelaServer/Fruvela.Server" + exeSuffix];
        AssertRunsOn(rid, exe, windowed: false);
        AssertCarriesItsRuntime(exe.Data);
    }

    /// <summary>
    /// The executable's format and processor are its system's, on Unix it may be run, and on Windows the
    /// game opens no console window beside its own while the server is a console program.
    /// </summary>
    private static void AssertRunsOn(string rid, (byte[] Data, UnixFileMode Mode) exe, bool windowed)
    {
        var data = exe.Data;
        switch (rid)
        {
            case "linux-x64":
                Assert.Equal("\u007fELF"u8.ToArray(), data[..4]);
                Assert.Equal(62, BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(18))); // x86-64
                break;
            case "win-x64":
                Assert.Equal("MZ"u8.ToArray(), data[..2]);
                var pe = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0x3C));
                Assert.Equal(0x8664, BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pe + 4))); // x64
                Assert.Equal(windowed ? 2 : 3, BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pe + 24 + 68))); // GUI or console subsystem
                break;
            default:
                Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(data)); // 64-bit Mach-O
                Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4))); // arm64
                break;
        }

        if (!rid.StartsWith("win", StringComparison.Ordinal))
        {
            Assert.True(exe.Mode.HasFlag(UnixFileMode.UserExecute), $"the executable's mode {exe.Mode} does not let its owner run it");
        }
    }

    /// <summary>The runtime configuration inside the single file names the frameworks it includes, and none to look for.</summary>
    private static void AssertCarriesItsRuntime(byte[] exe)
    {
        var config = SingleFileBundle.RuntimeConfig(exe);
        using var doc = JsonDocument.Parse(config);
        var options = doc.RootElement.GetProperty("runtimeOptions");
        Assert.False(options.TryGetProperty("framework", out _), config);
        Assert.False(options.TryGetProperty("frameworks", out _), config);
        var included = options.GetProperty("includedFrameworks").EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToList();
        Assert.Contains("Microsoft.NETCore.App", included);
    }
}
