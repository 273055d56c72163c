using System.Diagnostics;
using System.Text.Json;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Waits for the state file a running program keeps current to show what a test waits for.</summary>
public static class StateWatch
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Returns the first state that satisfies <paramref name="seen"/>; fails after a generous limit or when the program ends first.</summary>
    public static JsonElement WaitFor(string stateFile, DesktopProgram.Started? program, Func<JsonElement, bool> seen, string what)
    {
        var clock = Stopwatch.StartNew();
        var last = "(no state file yet)";
        while (true)
        {
            if (Read(stateFile) is { } state)
            {
                last = state.GetRawText();
                if (seen(state))
                {
                    return state;
                }
            }

            if (program is { Process.HasExited: true } || clock.Elapsed > Limit)
            {
                if (program is null)
                {
                    Assert.Fail($"waited {Limit.TotalSeconds:F0} s for: {what}; last state:\n{last}");
                }

                string said;
                lock (program.Errors)
                {
                    said = program.Errors.ToString();
                }

                Assert.Fail($"waited for {what} (program ended: {program.Process.HasExited}); last state:\n{last}\nprogram said:\n{said}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>The same wait, for a test that watches the program's end itself.</summary>
    public static JsonElement WaitFor(string stateFile, Func<JsonElement, bool> seen, string what) => WaitFor(stateFile, null, seen, what);

    /// <summary>The login panel has closed: the program logged the player in.</summary>
    public static JsonElement WaitForLogin(string stateFile, DesktopProgram.Started program) =>
        WaitFor(stateFile, program, s => Login(s) is { } l && !l.GetProperty("visible").GetBoolean(), "the login panel to close after the login");

    public static JsonElement? Login(JsonElement state) =>
        state.TryGetProperty("login", out var l) && l.ValueKind == JsonValueKind.Object ? l : null;

    /// <summary>The state file as it is now, or none while it is missing or half written.</summary>
    public static JsonElement? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
