using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>Writes what the game reports about itself, and what the window was, as one JSON object.</summary>
public static class StateFile
{
    public static void Write(string path, TableSnapshot? game, DesktopSnapshot desktop, Action<string> log)
    {
        try
        {
            AtomicFile.Write(path, new StateSnapshot(game ?? new TableSnapshot(), desktop).ToJson());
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
public sealed class LiveStateFile(string path, Func<TableSnapshot?> game, Func<DesktopSnapshot> desktop, Func<int> window, Action<string> log)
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
        var text = now is null ? "" : System.Text.Json.JsonSerializer.Serialize(now);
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
