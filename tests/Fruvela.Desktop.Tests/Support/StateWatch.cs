using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Reads the state file a running program keeps current, as the typed snapshot the program wrote.</summary>
public static class StateWatch
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Returns the first state that satisfies <paramref name="seen"/>; fails after a generous limit or when the program ends first.</summary>
    public static StateSnapshot WaitFor(string stateFile, DesktopProgram.Started? program, Func<StateSnapshot, bool> seen, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = "(no state file yet)";
        while (true)
        {
            if (ReadBytes(stateFile) is { } bytes && StateSnapshot.Parse(bytes) is { } state)
            {
                last = System.Text.Encoding.UTF8.GetString(bytes);
                if (seen(state))
                {
                    return state;
                }
            }

            if (program is { Process.HasExited: true } || clock.Elapsed > Limit)
            {
                var said = program is null ? "" : "\nprogram said:\n" + program.ErrorsSoFar;
                Assert.Fail($"waited {clock.Elapsed.TotalSeconds:F0} s for {what} (program ended: {program?.Process.HasExited}); last state:\n{last}{said}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>The login panel has closed: the program logged the player in.</summary>
    public static StateSnapshot WaitForLogin(string stateFile, DesktopProgram.Started program) =>
        WaitFor(stateFile, program, s => s.Login is { Visible: false }, "the login panel to close after the login");

    /// <summary>The state file as it is now, or none while it is missing or half written.</summary>
    public static StateSnapshot? Read(string path) => ReadBytes(path) is { } bytes ? StateSnapshot.Parse(bytes) : null;

    private static byte[]? ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The state a program wrote on its way out; fails when there is none.</summary>
    public static StateSnapshot Final(string path) => Read(path) ?? throw new InvalidOperationException("no whole state file at " + path);
}
