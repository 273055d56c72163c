using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// What happens to a file the game reads and finds damaged: it is set aside beside itself under a time
/// stamp ("history.damaged-20260131-101500.json"), so the next save cannot overwrite the evidence, and
/// one log line says so and what the game does instead.
/// </summary>
public static class DamagedFile
{
    /// <summary>Sets <paramref name="path"/> aside; returns the name it now has, or null when it could not be moved.</summary>
    /// <param name="what">What the file is, the log line's first word ("history", "record").</param>
    /// <param name="why">What is wrong with it.</param>
    /// <param name="instead">What the game does without it ("starting a new history").</param>
    public static string? SetAside(string path, string what, string why, string instead)
    {
        var dir = Path.GetDirectoryName(path) ?? ".";
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = Time.localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(dir, $"{name}.damaged-{stamp}{ext}");
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = Path.Combine(dir, $"{name}.damaged-{stamp}-{n}{ext}");
        }

        try
        {
            File.Move(path, aside);
            GameLog.Write($"{what}: {path} is damaged ({why}); set aside as {Path.GetFileName(aside)}, {instead}");
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"{what}: {path} is damaged ({why}) and cannot be set aside ({e.Message}); {instead}");
            return null;
        }
    }
}
