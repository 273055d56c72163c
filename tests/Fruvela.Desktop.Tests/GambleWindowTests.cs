using System.Globalization;
using System.Text.Json;
using Fruvela.Desktop.Tests.Support;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests;

/// <summary>A held transfer and a double-up in the real window with real X input, read from the live state file.</summary>
[Collection(TableStateCollection.Name)]
public sealed class GambleWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fruvela-gamble-");

    [SkippableFact]
    public void AHeldTransferMovesAGrowingAmountAndADoubleUpDoublesOrEmptiesTheWin()
    {
        screen.Require(xdotool: true);
        var data = Path.Combine(_dir.FullName, "data");
        StoredAccount.Prepare(data, (50, 20_000));
        var state = Path.Combine(_dir.FullName, "state.json");
        var layout = TableLayout.For(540, 960, ["btnTransfer", "btnBetBig"]);
        var program = DesktopProgram.Start(["--width", "540", "--height", "960", "--seed", "7", "--frames", "1000000", "--data-dir", data, "--state-file", state], screen.ProgramEnvironment);
        try
        {
            var window = screen.Xdotool("search", "--sync", "--onlyvisible", "--pid", Num(program.Process.Id));
            StateWatch.WaitForLogin(state, program);
            WaitFor(state, s => Int(s, "credit") == 50 && Int(s, "win") == 20_000, "the table shows the server's counters");

            // Hold the transfer button until the repeat has moved more than the press did.
            var (tx, ty) = layout.Center("btnTransfer");
            screen.Xdotool("mousemove", "--window", window, Num(tx), Num(ty), "mousedown", "1");
            WaitFor(state, s => Int(s, "transferred") > 1, "holding the transfer button repeats");
            screen.Xdotool("mouseup", "1");

            var (bx, by) = layout.Center("btnBetBig");
            screen.Xdotool("mousemove", "--window", window, Num(bx), Num(by), "click", "1");
            var drawing = WaitFor(state, s => s.GetProperty("gameState").GetString() == "PLAYING_BET_SMALL_BIG", "BIG starts a double-up");
            var (credit, win, moved, number) = (Int(drawing, "credit"), Int(drawing, "win"), Int(drawing, "transferred"), Int(drawing, "doubleUpNumber"));
            Assert.Equal(20_050, credit + win);
            Assert.Equal(50 + moved, credit);
            Assert.InRange(moved, 2, 19_999);
            Assert.Equal("BIG", drawing.GetProperty("doubleUpChoice").GetString());
            Assert.Contains(number, new[] { 1, 2, 3, 4, 6, 7, 8, 9 });

            var settled = WaitFor(state, s => s.GetProperty("gameState").GetString() == "NORMAL" && Int(s, "doubleUpFlickers") == number + 45, "the draw flickers and settles");
            Assert.Equal((credit, number > 5 ? 2 * win : 0), (Int(settled, "credit"), Int(settled, "win")));
        }
        finally
        {
            program.Stop();
        }
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private static int Int(JsonElement state, string name) => state.GetProperty(name).GetInt32();

    private static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the state file until it shows what the test waits for, within a generous limit.</summary>
    private static JsonElement WaitFor(string path, Func<JsonElement, bool> condition, string what)
    {
        var end = DateTime.UtcNow + Limit;
        var last = "(no state file yet)";
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(path))
            {
                try
                {
                    var text = File.ReadAllText(path);
                    last = text;
                    var root = JsonDocument.Parse(text).RootElement.Clone();
                    if (condition(root))
                    {
                        return root;
                    }
                }
                catch (Exception e) when (e is IOException or JsonException)
                {
                }
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"waited {Limit.TotalSeconds:F0} s for: {what}; the state file shows {last}");
        return default;
    }
}
