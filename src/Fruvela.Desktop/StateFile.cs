using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>Writes what the game reports about itself, and what the window was, as one JSON object.</summary>
public static class StateFile
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static void Write(string path, IReadOnlyDictionary<string, object?>? game, IReadOnlyDictionary<string, object?> desktop, Action<string> log)
    {
        var all = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (game is not null)
        {
            foreach (var (k, v) in game)
            {
                all[k] = v;
            }
        }

        all["desktop"] = desktop;
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(all, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log($"cannot write the state file {path}: {e.Message}");
        }
    }
}

/// <summary>
/// Keeps the state file current while the game runs, so a test can wait for a state: rewritten when what
/// the game reports or the window's size, focus or state has changed, looked at every few frames, and
/// at least every <see cref="HeartbeatFrames"/> frames, so the frame count in it keeps rising.
/// </summary>
public sealed class LiveStateFile(string path, Func<IReadOnlyDictionary<string, object?>?> game, Func<IReadOnlyDictionary<string, object?>> desktop, Func<int> window, Action<string> log)
{
    private const int EveryFrames = 6;
    private const int HeartbeatFrames = 30;

    private string? _last;
    private int _lastWindow;
    private long _frames;
    private long _written;

    public void Frame()
    {
        if (++_frames % EveryFrames != 0)
        {
            return;
        }

        var now = game();
        var text = JsonSerializer.Serialize(now);
        var seen = window();
        if (text == _last && seen == _lastWindow && _frames - _written < HeartbeatFrames)
        {
            return;
        }

        _last = text;
        _lastWindow = seen;
        _written = _frames;
        StateFile.Write(path, now, desktop(), log);
    }
}
