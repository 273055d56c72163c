using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Writes and reads a record file in the persistent data directory.</summary>
public sealed class StorageHandler
{
    public static string PathOf(string fileName) => Application.persistentDataPath + "/" + fileName + ".bin";

    /// <summary>
    /// Replaces the file through a temporary file beside it, readable by the player alone (it holds the
    /// login token, code and session); every failure reaches the caller.
    /// </summary>
    public void SaveData(object objectToSave, string fileName)
    {
        var content = objectToSave switch
        {
            Player p => PlayerFile.Write(p),
            _ => throw new NotSupportedException("no file format for " + objectToSave.GetType().Name),
        };
        AtomicFile.Write(PathOf(fileName), content, ownerOnly: true);
    }

    /// <summary>The stored object, or none when there is no file; every other failure reaches the caller.</summary>
    public object? LoadData(string fileName)
    {
        var path = PathOf(fileName);
        if (!File.Exists(path))
        {
            // Something else in the file's place is a file that cannot be read, not a missing one.
            return Directory.Exists(path) ? throw new IOException(path + " is a directory") : null;
        }

        return PlayerFile.Read(File.ReadAllBytes(path));
    }
}
