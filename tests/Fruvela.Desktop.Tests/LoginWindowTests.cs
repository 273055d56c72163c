using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>The login panel in the real program, typed into with real X input (XTEST) as a player would.</summary>
public sealed class LoginWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly string[] Fields = ["txtUserEmail", "txtUserPass", "txtUserName", "btnBet0"];

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-login-");

    [SkippableFact]
    public void A_player_clicks_types_tabs_edits_and_pastes_into_the_login_panel()
    {
        screen.Require(xdotool: true);
        Skip.If(FindOnPath("xclip") is null, "xclip is not installed (run .ci/window-deps.sh)");
        using var clipboard = OwnClipboard("Zoë Paste");
        var layout = TableLayout.For(540, 960, Fields);
        var state = Path.Combine(_dir.FullName, "state.json");
        var shot = Path.Combine(_dir.FullName, "login.png");
        var program = DesktopProgram.Start(
            ["--frames", "1200", "--width", "540", "--height", "960", "--state-file", state, "--screenshot", shot, "--data-dir", Path.Combine(_dir.FullName, "data")],
            new Dictionary<string, string>(screen.ProgramEnvironment) { ["FRUVELA_TraceInput"] = "true" });
        var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));
        var origin = screen.Xdotool("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        void ClickAt(string name)
        {
            var (x, y) = layout.Center(name);
            screen.Xdotool("mousemove", Num(origin["X"] + x), Num(origin["Y"] + y), "click", "1");
        }

        // The e-mail field has the keyboard from the start; a press on a bet under the panel stakes nothing.
        screen.Xdotool("sleep", "1.5");
        ClickAt("btnBet0");
        ClickAt("txtUserEmail");
        screen.Xdotool("type", "--delay", "25", "plyer@example.co");
        screen.Xdotool("key", "--delay", "25", "End", "m", "Home", "Right", "Right", "a", "x", "BackSpace", "Home", "z", "Left", "Delete", "End");
        screen.Xdotool("key", "Tab");
        screen.Xdotool("type", "--delay", "25", "Secret#12x");
        screen.Xdotool("key", "BackSpace");
        ClickAt("txtUserName");
        screen.Xdotool("key", "ctrl+v");
        screen.Xdotool("key", "--delay", "25", "Left", "Left", "Left", "Left", "Left", "BackSpace", "minus", "Escape", "1");
        var run = program.Finish();

        Assert.True(run.ExitCode == 0, run.Errors);
        using var json = JsonDocument.Parse(File.ReadAllBytes(state));
        var login = json.RootElement.GetProperty("login");
        Assert.True(login.GetProperty("visible").GetBoolean());
        var seen = (login.GetProperty("email").GetString(), login.GetProperty("passwordLength").GetInt32(), login.GetProperty("name").GetString(), login.GetProperty("focused").GetString());
        var keys = string.Join('\n', run.Errors.Split('\n').Where(l => l.Contains("Key", StringComparison.Ordinal) || l.Contains("Character", StringComparison.Ordinal) || l.Contains("Pointer", StringComparison.Ordinal) && !l.Contains("Move", StringComparison.Ordinal)));
        Assert.True(seen == ("player@example.com", 9, "Zoë-1Paste", "txtUserName"), seen + "\n" + keys);
        Assert.Equal(0, json.RootElement.GetProperty("stakes")[0].GetInt32());
        Assert.True(File.Exists(shot));
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Holds the screen's CLIPBOARD selection with a text until disposed.</summary>
    private Owner OwnClipboard(string text)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("-quiet");
        start.ArgumentList.Add("-selection");
        start.ArgumentList.Add("clipboard");
        start.Environment["DISPLAY"] = screen.Display;
        var p = Process.Start(start)!;
        p.StandardInput.Write(text);
        p.StandardInput.Close();

        // Wait until the screen hands the text out, so the paste does not race the owner's start.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (ReadClipboard() != text)
        {
            Assert.True(DateTime.UtcNow < until, "xclip never took the clipboard");
            Thread.Sleep(50);
        }

        return new Owner(p);
    }

    private string ReadClipboard()
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-o", "-selection", "clipboard" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : "";
    }

    private sealed class Owner(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }
    }
}
