/*
 * Checks the desktop program's command line from two sides. The first two tests run the program
 * through DesktopProgram.Run and judge it by exit code and printed text: 0 for help, 2 for a
 * rejected option, 3 when no display can be reached. The other two call DesktopOptions directly,
 * one reading the help text and one parsing arguments against a settings file in a temporary
 * folder. The tests share no state, so their order does not matter.
 */
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Help wins over other options, as in "--frames 3 --help". The stakes cases fix what gets
    /// quoted back: a bad entry is named alone ('x'), a list of the wrong length in full ('1,1').
    /// 2147483647 is a valid int but above the 1000000 limit, and the twenty-digit count overflows
    /// even 64 bits.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "--data-dir")]
    [InlineData(new[] { "--frames", "3", "--help" }, 0, "--screenshot")]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, 2, "needs a value")]
    [InlineData(new[] { "--frames", "many" }, 2, "bad setting")]
    [InlineData(new[] { "--frames", "-1" }, 2, "--frames")]
    [InlineData(new[] { "--simulate", "abc" }, 2, "--simulate needs a whole number of games per goal table, 1 or more (e.g. --simulate 100000), not 'abc'")]
    [InlineData(new[] { "--simulate", "0" }, 2, "--simulate needs a whole number of games per goal table, 1 or more (e.g. --simulate 100000), not '0'")]
    [InlineData(new[] { "--simulate", "-3" }, 2, "not '-3'")]
    [InlineData(new[] { "--simulate", "99999999999999999999" }, 2, "--simulate needs")]
    [InlineData(new[] { "--simulate", "10", "--stakes", "1,x,1,1,1,1,1,1" }, 2, "--stakes needs 8 whole numbers from 0 to 1000000, not all zero (e.g. --stakes 1,1,1,1,1,1,1,1), not 'x'")]
    [InlineData(new[] { "--simulate", "10", "--stakes", "2147483647,2147483647,1,1,1,1,1,1" }, 2, "--stakes needs")]
    [InlineData(new[] { "--simulate", "10", "--stakes", "1,1" }, 2, "not '1,1'")]
    [InlineData(new[] { "--simulate", "10", "--seed", "q" }, 2, "--seed needs a whole number, not 'q'")]
    [InlineData(new[] { "--simulate", "10", "--cores", "0" }, 2, "--cores needs a number of processes, 1 or more, not '0'")]
    [InlineData(new[] { "--server", "ftp://host" }, 2, "--server must be an http or https address")]
    [InlineData(new[] { "--server", "games.example.org" }, 2, "--server must be an http or https address")]
    [InlineData(new[] { "--server", "http://host:5080/some/path" }, 2, "--server must be an http or https address")]
    [InlineData(new[] { "--trust-certificate", "/nonexistent/ca.pem" }, 2, "--trust-certificate /nonexistent/ca.pem: Could not find")]
    [InlineData(new[] { "--trust-certificate", "/etc/passwd" }, 2, "--trust-certificate /etc/passwd: /etc/passwd holds no certificate.")]
    public void TheProgramAnswersItsCommandLine(string[] args, int exitCode, string printed)
    {
        var run = DesktopProgram.Run(args);

        Assert.Equal(exitCode, run.ExitCode);
        // Both streams are joined, so a case does not fix which one carries the message.
        Assert.Contains(printed, run.Output + run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second case holds only while no X server answers on display 97.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":97", "cannot connect to DISPLAY :97")]
    public void WithoutADisplayTheProgramSaysHowToRunItAndFails(string display, string why)
    {
        var run = DesktopProgram.Run(["--frames", "1"], new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.Equal(3, run.ExitCode);
        // Dropping empty entries keeps the final newline from counting as a second line; any
        // further line on the error stream fails the test.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display found (" + why + ")", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        Assert.Contains("--simulate", line, StringComparison.Ordinal);
    }

    [Fact]
    public void HelpListsEveryOptionTheTestsAndScriptsRelyOn()
    {
        foreach (var option in new[] { "--data-dir DIR", "--frames N", "--screenshot FILE", "--seed N", "--state-file FILE", "--help" })
        {
            // The placeholder is matched too, so renaming DIR or FILE in the help text fails here.
            Assert.Contains(option, DesktopOptions.HelpText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheCommandLineWinsOverTheSettingsFileAndDefaultsFillTheRest()
    {
        var dir = Directory.CreateTempSubdirectory("fruvela-settings-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, DesktopOptions.SettingsFile), """{ "Fps": 30, "Mute": true, "WindowWidth": 600, "Game": { "AppCode": "OTHER" } }""");

            var parsed = DesktopOptions.Parse(["--fps", "50", "--seed", "7", "--data-dir=/tmp/x"], dir.FullName);

            var s = Assert.IsType<DesktopSettings>(parsed.Settings);
            // Fps is 50 because the argument beats the file's 30; Mute and the width of 600 come
            // from the file, and the height of 960 is the default. A width from the file leaves
            // SizeFromCommandLine false.
            Assert.Equal((50, true, 600, 960, 7, "/tmp/x", false), (s.Fps, s.Mute, s.WindowWidth, s.WindowHeight, s.Seed, s.DataDir, s.SizeFromCommandLine));
            Assert.True(DesktopOptions.Parse(["--width", "700"], dir.FullName).Settings!.SizeFromCommandLine);
            // The file's Game object sets AppCode alone, and its other members keep their
            // defaults.
            Assert.Equal(("OTHER", "Drum#Vilok", "/gdata/api.php", ""), (s.Game.AppCode, s.Game.PassPhrase, s.Game.ApiPath, s.ServerAddress));
            Assert.Equal("https://games.example.org", DesktopOptions.Parse(["--server", "https://games.example.org"], dir.FullName).Settings!.ServerAddress);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
