using System.Diagnostics;
using System.Text;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>What a run of the real program left: its exit code and what it printed.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors);

/// <summary>Runs the built desktop program as a player would start it, as its own process.</summary>
public static class DesktopProgram
{
    /// <summary>The program's assembly: beside the tests, or in the desktop project's own output.</summary>
    public static string Assembly
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Fruvela.Desktop.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Fruvela.Desktop.runtimeconfig.json")))
            {
                return here;
            }

            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fruvela.slnx")))
            {
                dir = dir.Parent;
            }

            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            var built = dir is null ? null : Path.Combine(dir.FullName, "src", "Fruvela.Desktop", "bin", configuration, "net10.0", "Fruvela.Desktop.dll");
            return built is not null && File.Exists(built) ? built : throw new FileNotFoundException("the desktop program is not built");
        }
    }

    /// <summary>
    /// Starts the program (another build of it when <paramref name="assembly"/> is given); the caller waits
    /// for it with <see cref="Finish"/>. Its data folder has seen the first-run hint unless <paramref name="firstRun"/>.
    /// </summary>
    public static Started Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? assembly = null, bool firstRun = false) =>
        StartFile("dotnet", [assembly ?? Assembly, .. args], environment, firstRun);

    /// <summary>Starts another form of the program (a packed build, or a command that starts one).</summary>
    public static Started StartFile(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool firstRun = false)
    {
        if (!firstRun)
        {
            HintSeen(args);
        }

        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Started(process, output, errors);
    }

    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null) =>
        Start(args, environment).Finish();

    /// <summary>
    /// Records the first-run hint as seen in the data folder that <c>--data-dir</c> names, as a player who
    /// closed it once has it: a test's first key then reaches the table and its pixels stay the table's.
    /// A read-only folder fails the start (a test on one writes the record beforehand); a file where the
    /// data folder goes is left so, and there the hint shows.
    /// </summary>
    private static void HintSeen(IEnumerable<string> args)
    {
        var list = args.ToList();
        var at = list.IndexOf("--data-dir");
        if (at < 0 || at + 1 >= list.Count)
        {
            return;
        }

        var data = AppPaths.Under(Path.GetFullPath(list[at + 1])).PersistentDataPath;
        if (!File.Exists(data) && !FirstRunRecord.SeenIn(data))
        {
            FirstRunRecord.WriteIn(data);
        }
    }

    public sealed record Started(Process Process, StringBuilder Output, StringBuilder Errors)
    {
        /// <summary>What the program has written to standard error so far.</summary>
        public string ErrorsSoFar
        {
            get
            {
                lock (Errors)
                {
                    return Errors.ToString();
                }
            }
        }

        /// <summary>Waits for a line of the log containing a text; fails the test if none comes within a minute.</summary>
        public void WaitForLog(string text, int times = 1)
        {
            var limit = Stopwatch.StartNew();
            while (Count(ErrorsSoFar, text) < times)
            {
                if (limit.Elapsed > TimeSpan.FromMinutes(1) || Process.HasExited)
                {
                    Thread.Sleep(200);
                    Assert.Fail($"the program did not log '{text}' (exited: {Process.HasExited}):\n{ErrorsSoFar}");
                }

                Thread.Sleep(20);
            }
        }

        /// <summary>Whether the program ended within the time given.</summary>
        public bool EndsWithin(TimeSpan limit) => Process.WaitForExit(limit);

        private static int Count(string all, string text)
        {
            var n = 0;
            for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal))
            {
                n++;
            }

            return n;
        }

        /// <summary>Ends the program if it still runs (a test that failed half-way), and frees it.</summary>
        public void Stop()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
            }

            Process.WaitForExit();
            Process.Dispose();
        }

        /// <summary>Waits for the program to end (killing it after two minutes, which fails the run).</summary>
        public ProgramRun Finish()
        {
            if (!Process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
                return new ProgramRun(-1, Output.ToString(), Errors + "\n(killed: still running after two minutes)");
            }

            Process.WaitForExit();
            using (Process)
            {
                return new ProgramRun(Process.ExitCode, Output.ToString(), Errors.ToString());
            }
        }
    }
}
