using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

/// <summary>
/// One game through the real program: real X clicks and keys under a virtual screen, real sound. Each
/// step waits for what the program reports (a game started, a game ended), never for a number of frames.
/// </summary>
public sealed class PlayOneGameWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fruvela-play-").FullName;

    [SkippableFact]
    public void AGameIsPlayedWithAFastTapAClickAKeyAndIsHeard()
    {
        screen.Require(xdotool: true);
        using var sound = SoundRecorder.Start(_dir);
        var layout = TableLayout.For(540, 960, ["btnBet7", "btnBet6", "btnPlay"]);
        using var game = StartGame(sound?.Environment, "--seed", "7");
        game.WaitUntilLoggedIn();

        // Bet 7 an instant tap, bet 6 an ordinary click, bet 2 the key "3", then an ordinary click on play.
        game.Tap(layout.Center("btnBet7"), "0.003");
        game.Tap(layout.Center("btnBet6"), "0.06");
        game.Press("3");
        game.Tap(layout.Center("btnPlay"), "0.06");
        game.WaitForLog("game: started");
        game.WaitForLog("game: ended");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Errors);
        var state = game.FinalState();
        AssertOneGameEnded(state, 97, [0, 0, 1, 0, 0, 0, 1, 1]);
        if (sound is not null)
        {
            Assert.True(state.Desktop.AudioDevice, "the game found no sound device: " + run.Errors);
            var amplitude = sound.StopAndMeasure();
            Assert.True(amplitude > 0.05, $"the recording is silent: maximum amplitude {amplitude}");
        }
    }

    [SkippableFact]
    public void AGameIsPlayedFromTheKeyboardAlone()
    {
        screen.Require(xdotool: true);
        using var game = StartGame(null, "--seed", "3");
        game.WaitUntilLoggedIn();

        // Keys 8, 8 and 2 stake on symbols 7, 7 and 1; Space starts the game.
        foreach (var key in new[] { "8", "8", "2", "space" })
        {
            game.Press(key);
        }

        game.WaitForLog("game: started");
        game.WaitForLog("game: ended");
        var run = game.Close();

        Assert.True(run.ExitCode == 0, run.Errors);
        var state = game.FinalState();
        AssertOneGameEnded(state, 97, [0, 1, 0, 0, 0, 0, 0, 2]);
        Assert.Equal(0, state.Desktop.FramesSettled);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The state file of a run in which one game was played to its end with these stakes.</summary>
    private static void AssertOneGameEnded(StateSnapshot state, int credit, int[] stakes)
    {
        Assert.Equal(credit, state.Credit);
        Assert.Equal(stakes, state.Stakes);
        Assert.Equal(1, state.GamesPlayed);
        Assert.Equal("NORMAL", state.GameState);
    }

    /// <summary>Starts the program as a returning player, whose stored account logs in by itself.</summary>
    private GameWindow StartGame(IReadOnlyDictionary<string, string>? sound, params string[] args)
    {
        StoredAccount.Prepare(Path.Combine(_dir, "data"));
        var env = new Dictionary<string, string>(sound ?? new Dictionary<string, string>()) { ["FRUVELA_TraceGame"] = "true" };
        return GameWindow.Start(screen, _dir, [.. args, "--width", "540", "--height", "960", "--data-dir", Path.Combine(_dir, "data")], env);
    }
}
