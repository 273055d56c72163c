using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Whether the first-run hint has been seen on a data folder: a small file of its own there, written
/// once the hint is closed. The player record's format stays as it is.
/// </summary>
public static class FirstRunRecord
{
    public const string FileName = "first-run-hint.txt";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public static bool SeenIn(string dataFolder) => File.Exists(PathIn(dataFolder));

    /// <summary>Writes the record into a data folder; throws when the folder takes no file.</summary>
    public static void WriteIn(string dataFolder) => AtomicFile.Write(PathIn(dataFolder), "seen\n"u8);

    /// <summary>Whether this run's data folder has seen the hint.</summary>
    public static bool Seen => SeenIn(Application.persistentDataPath);

    /// <summary>Records the hint as seen; a folder that takes no file is logged, and the hint shows again next time.</summary>
    public static void MarkSeen()
    {
        var folder = Application.persistentDataPath;
        try
        {
            WriteIn(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"first-run hint: cannot record it as seen in {PathIn(folder)}: {e.Message}; it shows again on the next start");
        }
    }
}
