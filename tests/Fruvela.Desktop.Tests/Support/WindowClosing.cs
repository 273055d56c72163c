namespace Fruvela.Desktop.Tests.Support;

/// <summary>Closes the program's window as a window manager's close button does, and waits for the program to end.</summary>
public static class WindowClosing
{
    /// <summary>One close request, as a player clicks the close button once: the program must end on it.</summary>
    public static ProgramRun CloseAndFinish(VirtualScreen screen, DesktopProgram.Started program, string window)
    {
        WindowManagerMessages.Close(screen.Display!, window);
        var ended = program.EndsWithin(TimeSpan.FromSeconds(30));
        var run = program.Finish();
        Assert.True(ended, "one close request did not end the program: " + run.Errors);
        return run;
    }
}
