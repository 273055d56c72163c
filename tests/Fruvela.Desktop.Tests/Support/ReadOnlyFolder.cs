/*
 * Make locks a folder by one of two means and the returned value remembers which, so that Dispose
 * undoes the same one. Run starts the outside command for the immutable flag and reduces its
 * outcome to true or false. Dispose must come before the folder's clean-up, since an immutable
 * folder cannot be deleted.
 */
using System.Diagnostics;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// Makes a folder refuse new files for the life of the value: immutable for root (whom the permission
/// bits do not stop), without write permission for anyone else. Skips the test where neither can be had.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _folder;
    private readonly bool _immutable;

    private ReadOnlyFolder(string folder, bool immutable)
    {
        _folder = folder;
        _immutable = immutable;
    }

    public static ReadOnlyFolder Make(string folder)
    {
        Skip.If(OperatingSystem.IsWindows(), "folder modes are set the Unix way");
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // A failed chattr, say on a file system without the flag, ends in a skip before any
            // value exists, so nothing is left to undo.
            Skip.IfNot(Run("chattr", "+i", folder), "chattr +i is not available here");
            return new ReadOnlyFolder(folder, immutable: true);
        }

#pragma warning disable CA1416 // skipped on Windows above
        // Mode 0550: files inside can still be listed and opened, but none added, renamed or
        // removed.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
#pragma warning restore CA1416
        return new ReadOnlyFolder(folder, immutable: false);
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Run("chattr", "-i", _folder);
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Sets 0700, whatever the mode was before Make.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A program that cannot be started counts like a non-zero exit code.
            return false;
        }
    }
}
