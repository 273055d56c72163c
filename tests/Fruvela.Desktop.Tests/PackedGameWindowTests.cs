using System.Runtime.InteropServices;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// The linux-x64 archive as a player gets it: unpacked in a fresh folder and started where no .NET can
/// be reached: an empty environment with a short PATH, and the machine's .NET folder hidden under an
/// empty one in a mount namespace of its own (a launcher would find it by itself otherwise).
/// </summary>
[Collection(PackedBuildsShared.Name)]
public sealed class PackedGameWindowTests(PackedBuilds builds, VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string ShortPath = "/usr/bin:/bin";

    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-packed-").FullName;

    [SkippableFact]
    public void TheUnpackedGameOpensWithItsOwnFontsAndPlaysAGameWithoutDotnet()
    {
        RequireSandbox();
        screen.Require(xdotool: true);
        var game = UnpackGame();
        Assert.Equal("hidden", Sandboxed(Path.Combine(_dir, "home"), "/bin/sh", "-c", $"[ -z \"$(ls -A '{DotnetRoot}')\" ] && ! dotnet --info >/dev/null 2>&1 && echo hidden").Output.Trim());

        var data = Path.Combine(_dir, "run");
        StoredAccount.Prepare(data);
        var state = Path.Combine(_dir, "state.json");
        var shot = Path.Combine(_dir, "packed-game.png");
        using var window = GameWindow.Attach(screen, StartSandboxed(Path.Combine(_dir, "home"), Path.Combine(game, "Fruvela"),
            "--data-dir", data, "--state-file", state, "--screenshot", shot, "--seed", "7", "--width", "540", "--height", "960"), state, _dir);
        window.WaitUntilLoggedIn();

        // The login above was answered by the server inside the packed game; now stake 1 on symbol 7 and play.
        window.Press("8", "space");
        window.WaitForLog("game: ended");
        var run = window.Close();

        Assert.True(run.ExitCode == 0, run.Errors);
        foreach (var face in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSansMono-Bold.ttf" })
        {
            Assert.Contains($"font: {face} from {Path.Combine(game, "fonts", face)}", run.Errors, StringComparison.Ordinal);
        }

        Assert.Equal(1, window.FinalState().GamesPlayed);
        Assert.True(File.Exists(Path.Combine(data, "data", "server", "fruvela.db")), "the embedded server kept no database");
        Assert.True(Shot.Load(shot).MeanLuminance((0, 0, 540, 960)) > 10, "the last frame is black");
        Shot.KeepForAPerson(new DirectoryInfo(_dir), "packed-*.png");
    }

    [SkippableFact]
    public void InstallPutsTheGameInTheMenuAndUninstallTakesItOut()
    {
        RequireSandbox();
        screen.Require();
        var game = UnpackGame();
        var home = Path.Combine(_dir, "player home");
        var apps = Path.Combine(home, ".local", "share", "applications");
        var entry = Path.Combine(apps, "com.fruvela.game.desktop");
        var icons = new[] { 48, 128, 256 }.Select(n => Path.Combine(home, ".local", "share", "icons", "hicolor", $"{n}x{n}", "apps", "com.fruvela.game.png")).ToArray();

        var install = Sandboxed(home, Path.Combine(game, "Fruvela"), "install");
        Assert.True(install.ExitCode == 0, install.Output + install.Errors);
        var text = File.ReadAllText(entry);
        Assert.Contains($"Exec=\"{Path.Combine(game, "Fruvela")}\"\n", text, StringComparison.Ordinal);
        Assert.Contains("Icon=com.fruvela.game\n", text, StringComparison.Ordinal);
        Assert.All(icons, icon => Assert.True(File.Exists(icon), icon + " is missing"));
        if (screen.Has("desktop-file-validate"))
        {
            var check = Sandboxed(home, "/usr/bin/desktop-file-validate", entry);
            Assert.True(check.ExitCode == 0 && check.Output.Trim().Length == 0, check.Output + check.Errors);
        }

        // What the menu starts: the entry's command, with the player's data in the XDG data folder.
        var started = Sandboxed(home, Path.Combine(game, "Fruvela"), "--frames", "30");
        Assert.True(started.ExitCode == 0, started.Errors);
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "com.fruvela.game", "server")), "the game kept no data in the XDG data folder: " + started.Errors);

        var uninstall = Sandboxed(home, Path.Combine(game, "Fruvela"), "uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.Output + uninstall.Errors);
        Assert.False(File.Exists(entry), "the entry is still there");
        Assert.All(icons, icon => Assert.False(File.Exists(icon), icon + " is still there"));
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "com.fruvela.game")), "uninstall took the player's data");
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The machine's .NET folder: where the running tests' own runtime lives.</summary>
    private static string DotnetRoot => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

    /// <summary>A private mount namespace needs root (CI runs as root).</summary>
    private static void RequireSandbox()
    {
        if (Environment.UserName == "root" && File.Exists("/usr/bin/unshare"))
        {
            return;
        }

        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "the packed game's test needs root and unshare on CI");
        Skip.If(true, "hiding the machine's .NET needs root and unshare");
    }

    private string UnpackGame() =>
        Path.Combine(PackedBuilds.Unpack(builds.Game("linux-x64"), Path.Combine(_dir, "unpacked game")), "Fruvela");

    /// <summary>The command line that runs a program with no .NET in reach, the way a fresh machine would have it.</summary>
    private IEnumerable<string> SandboxArguments(string home, string program, string[] args)
    {
        Directory.CreateDirectory(home);
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName;
        string[] environment =
        [
            "PATH=" + ShortPath, "HOME=" + home, "DISPLAY=" + screen.Display, "FRUVELA_TraceGame=true",
            "FRUVELA_Game__AdInterstitialId=none", "FRUVELA_Game__AdRewardedId=none",
        ];
        return ["-m", "--", "/bin/sh", "-c", "mount --bind \"$1\" \"$2\" && shift 2 && exec env -i \"$@\"", "sandbox", empty, DotnetRoot, .. environment, program, .. args];
    }

    private DesktopProgram.Started StartSandboxed(string home, string program, params string[] args) =>
        DesktopProgram.StartFile("/usr/bin/unshare", SandboxArguments(home, program, args));

    private ProgramRun Sandboxed(string home, string program, params string[] args) =>
        DesktopProgram.StartFile("/usr/bin/unshare", SandboxArguments(home, program, args)).Finish();
}
