using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Fruvela.Desktop;

public enum InputKind
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,
}

/// <summary>One input transition, with the window position of the pointer when it was seen.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, KeyboardKey Key, int Character, long Ticks);

/// <summary>
/// Reads input between frames and keeps every transition in order. Raylib only keeps the current
/// button state, so a press and a release that arrive within one frame would never be seen; the
/// host calls <see cref="Poll"/> about a thousand times a second while it waits for the next frame,
/// and after each poll this compares the state with the last one it saw and queues each change.
/// Keys come from raylib's key queue as well, so a key pressed and released within one poll still
/// gives a press and a release.
/// </summary>
public sealed class InputSampler
{
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<KeyboardKey> _down = [];
    private readonly List<KeyboardKey> _released = [];
    private bool _mouseDown;

    public int PollCount { get; private set; }

    public int Pending => _events.Count;

    /// <summary>Lets raylib read the window system's events, then samples them.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Sample();
    }

    /// <summary>Samples what raylib read last (call right after anything that polled, such as EndDrawing).</summary>
    public void Sample()
    {
        PollCount++;
        var now = Stopwatch.GetTimestamp();
        var position = Raylib.GetMousePosition();

        // Keys pressed since raylib last polled, even if already released again.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyNames.NameOf(key) is null)
            {
                continue;
            }

            if (_down.Contains(key))
            {
                _events.Enqueue(new InputEvent(InputKind.KeyUp, position, key, 0, now));
            }

            _down.Add(key);
            _events.Enqueue(new InputEvent(InputKind.KeyDown, position, key, 0, now));
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _events.Enqueue(new InputEvent(InputKind.Character, position, KeyboardKey.Null, c, now));
        }

        _released.Clear();
        foreach (var key in _down)
        {
            if (!Raylib.IsKeyDown(key))
            {
                _released.Add(key);
            }
        }

        foreach (var key in _released)
        {
            _down.Remove(key);
            _events.Enqueue(new InputEvent(InputKind.KeyUp, position, key, 0, now));
        }

        var mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _mouseDown)
        {
            _mouseDown = mouse;
            _events.Enqueue(new InputEvent(mouse ? InputKind.PointerDown : InputKind.PointerUp, position, KeyboardKey.Null, 0, now));
        }
    }

    /// <summary>Hands over every transition seen so far, oldest first.</summary>
    public bool TryTake(out InputEvent e) => _events.TryDequeue(out e);
}
