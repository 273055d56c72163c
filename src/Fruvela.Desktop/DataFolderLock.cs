namespace Fruvela.Desktop;

/// <summary>
/// One data folder is one player: the first copy of the program on a folder holds a lock file in it for
/// its whole run (the operating system lets go when the process ends), and a second copy finds it held.
/// A folder that cannot be written is used without a lock unless an earlier run left the lock file there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "fruvela.lock";

    private readonly FileStream? _held;

    private DataFolderLock(FileStream? held, bool busy)
    {
        _held = held;
        Busy = busy;
    }

    /// <summary>Another copy of the program holds the folder.</summary>
    public bool Busy { get; }

    /// <summary>Whether this run holds the folder (false for a folder that cannot be written and has no lock file).</summary>
    public bool Held => _held is not null;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static DataFolderLock Take(string folder)
    {
        var path = PathIn(folder);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), busy: false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(null, busy: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written: a lock file an earlier run left can still be locked for reading.
            return TakeForReading(path);
        }
    }

    public void Dispose() => _held?.Dispose();

    private static DataFolderLock TakeForReading(string path)
    {
        if (!File.Exists(path))
        {
            return new DataFolderLock(null, busy: false);
        }

        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None), busy: false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(null, busy: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, busy: false);
        }
    }

    /// <summary>The lock is another open file's: the system's sharing violation, not a failure to write.</summary>
    /// <remarks>On Unix the error is the lock's "would block" (11 on Linux, 35 on macOS), on Windows the sharing violation.</remarks>
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);
}
