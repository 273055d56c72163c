namespace Fruvela.Desktop.Tests.Support;

/// <summary>Closes the program's window as a window manager's close button does, and waits for the program to end.</summary>
public static class WindowClosing
{
    /// <summary>
    /// Asks again every few seconds: the program reads raylib's close flag only between some of its
    /// event polls, so a close that lands on another poll can go unseen.
    /// </summary>
    public static ProgramRun CloseAndFinish(VirtualScreen screen, DesktopProgram.Started program, string window)
    {
        for (var asked = 0; asked < 12 && !program.Process.HasExited; asked++)
        {
            WindowManagerMessages.Close(screen.Display!, window);
            program.Process.WaitForExit(TimeSpan.FromSeconds(5));
        }

        return program.Finish();
    }
}
