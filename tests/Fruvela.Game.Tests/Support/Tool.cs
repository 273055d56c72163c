/*
 * Lets a test feed bytes to an external program and get back its standard output as text. Run
 * first has Require look for the program, then starts it, writes the input and waits up to 30
 * seconds; a timeout or non-zero exit code fails the test.
 */
using System.Diagnostics;

namespace Fruvela.Game.Tests.Support;

/// <summary>Runs a system tool with input on standard input; skips the test (fails it on CI) when the tool is missing.</summary>
public static class Tool
{
    public static string Run(string program, byte[] input, params string[] args)
    {
        Require(program);
        var start = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // Both outputs are read from before the input is written; otherwise a full pipe could
        // leave the tool and the test waiting on each other.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        // Closing the stream tells a tool that reads to the end of its input to finish.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(30_000), program + " did not finish");
        Assert.True(p.ExitCode == 0, program + " failed: " + errors.Result);
        return output.Result;
    }

    private static void Require(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Matches the exact file name in each PATH folder.
        if (path.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program))))
        {
            return;
        }

        var why = program + " is not installed";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail(why);
        }

        Skip.If(true, why);
    }
}
