/*
 * Spreads chunks of simulated games over worker processes and gathers their sums by table and
 * chunk number. RunInChildren starts this program again with the simulation's arguments plus a
 * share such as 1/4; in the child, PayoutReport.Run reads the share with ParseShare and calls
 * RunShare, whose printed lines the parent parses. Parent and child build the same job list from
 * the same seed and game count, so a share needs no more than an index and a stride. RunInProcess
 * fills the same kind of dictionary without children.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fruvela.Game;

/// <summary>One chunk of simulated games of one goal table.</summary>
internal sealed record SimulationJob(int Table, int Chunk, long Games, int Seed);

/// <summary>How to start this program again, for worker processes.</summary>
public sealed record SelfCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>The running program: its own executable, or the dotnet host with the program's assembly.</summary>
    public static SelfCommand? OfThisProcess()
    {
        var path = Environment.ProcessPath;
        if (path is null)
        {
            // On null, PayoutReport.Run falls back to one process and plays the chunks itself.
            return null;
        }

        if (Path.GetFileNameWithoutExtension(path) == "dotnet")
        {
            // The entry assembly's file, named from the app's folder: a single-file build has no assembly locations.
            var name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name;
            var entry = name is null ? null : Path.Combine(AppContext.BaseDirectory, name + ".dll");
            return entry is null || !File.Exists(entry) ? null : new SelfCommand(path, [entry]);
        }

        return new SelfCommand(path, []);
    }
}

/// <summary>
/// Shares the simulation's chunks out over processes: the table keeps class-wide state, so each process
/// plays its own chunks with its own table, and prints one line per chunk.
/// </summary>
internal static class PayoutWorkers
{
    public const string WorkerOption = "--simulate-worker";

    public static (int Index, int Count) ParseShare(string text)
    {
        var parts = text.Split('/');
        // NumberStyles.None refuses signs and spaces, so index is at least 0, and index < count
        // then makes count at least 1: RunShare's loop moves forward. 3/4 passes, 4/4 is refused.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && index < count)
        {
            return (index, count);
        }

        throw new ArgumentException(WorkerOption + " needs INDEX/COUNT, e.g. 0/4");
    }

    /// <summary>Plays every <paramref name="count"/>-th chunk from <paramref name="index"/> on and prints each one's sums.</summary>
    public static void RunShare(List<SimulationJob> jobs, int[] stakes, int index, int count, TextWriter output)
    {
        using var simulator = new PayoutSimulator();
        // Share 1/4 plays jobs 1, 5, 9 and so on; the shares 0/4 to 3/4 together cover each job
        // once.
        for (var j = index; j < jobs.Count; j += count)
        {
            var job = jobs[j];
            var f = simulator.RunChunk(PayoutReport.Tables[job.Table].Selector, stakes, job.Games, job.Seed);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{job.Table} {job.Chunk} {f.ToLine()}"));
        }
    }

    public static Dictionary<(int, int), ChunkFigures> RunInProcess(List<SimulationJob> jobs, int[] stakes)
    {
        using var simulator = new PayoutSimulator();
        // ToDictionary plays the chunks at once, one after another, before the simulator is
        // disposed.
        return jobs.ToDictionary(j => (j.Table, j.Chunk), j => simulator.RunChunk(PayoutReport.Tables[j.Table].Selector, stakes, j.Games, j.Seed));
    }

    public static Dictionary<(int, int), ChunkFigures> RunInChildren(SelfCommand self, IReadOnlyList<string> arguments, int processes)
    {
        var children = new List<(Process Process, Task<string> Out, Task<string> Err)>();
        try
        {
            for (var i = 0; i < processes; i++)
            {
                var start = new ProcessStartInfo(self.FileName)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in self.LeadingArguments.Concat(arguments).Append(WorkerOption).Append(string.Create(CultureInfo.InvariantCulture, $"{i}/{processes}")))
                {
                    start.ArgumentList.Add(a);
                }

                var p = Process.Start(start) ?? throw new InvalidOperationException("could not start a simulation worker: " + self.FileName);
                // Both pipes are read from the start: a child that filled an unread pipe would
                // block, and WaitForExit below would wait for it forever.
                children.Add((p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()));
            }

            var done = new Dictionary<(int, int), ChunkFigures>();
            foreach (var (p, output, errors) in children)
            {
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    // PayoutReport.Run catches this type, prints the message and returns exit code
                    // 1.
                    throw new InvalidOperationException($"a simulation worker failed with exit code {p.ExitCode}: {errors.Result.Trim()}");
                }

                foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    // At most three parts: table, chunk, and the rest of the line unsplit, which
                    // is what ChunkFigures.Parse expects.
                    var parts = line.Split(' ', 3);
                    var key = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                    done[key] = ChunkFigures.Parse(parts[2]);
                }
            }

            return done;
        }
        finally
        {
            // After a failure some children may still be playing, so they are killed before their
            // handles are released.
            foreach (var (p, _, _) in children)
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }

                p.Dispose();
            }
        }
    }
}
