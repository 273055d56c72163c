using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The window size the player left, kept as a small JSON file in the persistent data folder.</summary>
public sealed record WindowState(int Width, int Height)
{
    public const string FileName = "window.json";

    public static string PathIn(AppPaths paths) => Path.Combine(paths.PersistentDataPath, FileName);

    /// <summary>The remembered size, or none when there is no usable file.</summary>
    public static WindowState? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var state = JsonSerializer.Deserialize<WindowState>(File.ReadAllBytes(path));
            return state is { Width: >= 90 and <= 16384, Height: >= 160 and <= 16384 } ? state : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    public void Save(string path, Action<string> log)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"window: cannot save its size to {path}: {e.Message}");
        }
    }
}
