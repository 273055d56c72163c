/*
 * Runs the payout simulation twice with the same seed, on one process and on three, and requires
 * the same figures from both. Figures cuts off the closing line first, because its time and
 * process count differ between runs.
 */
using Fruvela.Desktop.Tests.Support;

namespace Fruvela.Desktop.Tests;

public class PayoutReportProgramTests
{
    // All but the last line, which gives the time taken and the number of processes.
    private static string Figures(ProgramRun run)
    {
        // A failed run shows its error text instead of a puzzling difference in the report.
        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join('\n', lines[..^1]);
    }

    [Fact]
    public void ASeedGivesTheSameReportOnOneProcessAsSpreadOverSeveral()
    {
        string[] args = ["--simulate", "600000", "--stakes", "2,1,0,1,3,1,0,1", "--seed", "77"];
        var alone = DesktopProgram.Run([.. args, "--cores", "1"]);
        var spread = DesktopProgram.Run([.. args, "--cores", "3"]);
        Assert.Contains("on 1 process:", alone.Output, StringComparison.Ordinal);
        Assert.Contains("on 3 processes:", spread.Output, StringComparison.Ordinal);
        Assert.Equal(Figures(alone), Figures(spread));
        Assert.Contains("lamp 21", Figures(spread), StringComparison.Ordinal);
    }
}
