using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// A window whose table stands still draws only now and then while its scene steps on; a key press that
/// changes the table is drawn in the very frame that changed it.
/// </summary>
public sealed class IdleWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-idle-");

    private string DataRoot => Path.Combine(_dir.FullName, "run");

    [SkippableFact]
    public void ATableAtRestIsDrawnSeldomWhileItsSceneStepsOn()
    {
        screen.Require(xdotool: true);
        using var game = Start();
        game.WaitUntilLoggedIn();
        game.Press("1");
        var staked = game.WaitUntil(s => s.Stakes is [1, ..], "the stake on the first symbol");

        // Nothing is pressed for a few seconds; the table stands still.
        Thread.Sleep(4000);
        var run = game.Close();
        Assert.True(run.ExitCode == 0, run.Errors);
        var final = game.FinalState().Desktop;

        var steps = final.Frames - staked.Desktop.Frames;
        var drawn = final.FramesDrawn - staked.Desktop.FramesDrawn;
        Assert.True(steps >= 60, $"the scene stepped only {steps} frames at rest");
        Assert.True(drawn >= 1, "no frame was drawn in four seconds at rest");
        Assert.True(drawn * 5 < steps, $"{drawn} frames drawn while the scene stepped {steps} at rest");
    }

    [SkippableFact]
    public void AKeyPressIsDrawnInTheFrameThatItChanges()
    {
        screen.Require(xdotool: true, xwd: true);
        var layout = TableLayout.For(540, 960, ["DisplayBet0"]);
        using var game = Start();
        game.WaitUntilLoggedIn();
        Thread.Sleep(1500);
        var before = game.Grab("idle-before");

        var last = game.Now!;
        for (var stake = 1; stake <= 3; stake++)
        {
            // A state written just before the press: the stake changes in a later step.
            var quiet = game.WaitUntil(s => s.Desktop.Frames > last.Desktop.Frames, "a state written after the last one");
            game.Press("1");
            last = game.WaitUntil(s => s.Stakes.Length > 0 && s.Stakes[0] == stake, $"a stake of {stake} on the first symbol");

            // The state is written after the frame's drawing: the change was drawn in a step of its own.
            Assert.True(
                last.Desktop.LastDrawnFrame > quiet.Desktop.Frames,
                $"the stake of {stake} was seen at step {last.Desktop.Frames}, the last frame drawn at step {last.Desktop.LastDrawnFrame}, before the press at step {quiet.Desktop.Frames}");
        }

        var after = game.Grab("idle-after");
        var display = layout.Inner("DisplayBet0", 0.8f);
        var (unlit, lit) = (before.LitRedShare(display), after.LitRedShare(display));
        Assert.True(lit > 0.02 && lit > 10 * Math.Max(unlit, 0.001), $"the staked display's lit share went from {unlit:P2} to {lit:P2}");
    }

    public void Dispose()
    {
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
            // A program still closing may hold a file; the temporary folder is left for the system.
        }
    }

    private GameWindow Start()
    {
        StoredAccount.Prepare(DataRoot);
        return GameWindow.Start(screen, _dir.FullName, ["--width", "540", "--height", "960", "--data-dir", DataRoot]);
    }
}
