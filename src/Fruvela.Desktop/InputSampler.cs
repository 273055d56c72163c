using System.Diagnostics;
using System.Numerics;
using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

public enum InputKind
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,
    PointerMove,
    Wheel,
}

/// <summary>One input transition, with the window position of the pointer when it was seen.</summary>
/// A key event carries the modifiers held and whether it is the system's auto-repeat; a wheel event its notches.
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, KeyboardKey Key, int Character, long Ticks, KeyModifiers Modifiers = KeyModifiers.None, bool Repeat = false, float Wheel = 0f);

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
    private readonly List<TapEvent> _tapBatch = [];
    private readonly Queue<int> _chars = new();
    private bool _mouseDown;

    // Presses the sampled state reported while the tap was not trusted, and when the last one came:
    // the tap hears the same presses a little later, and must not count them again.
    private int _sampledPresses;
    private long _sampledPressAt;
    private bool _skipRelease;
    private KeyModifiers _modifiersBefore;
    private long _lastSample;
    private Vector2? _lastPosition;
    private volatile bool _closeRequested;

    /// <summary>
    /// The X server's own pointer events, when they can be heard. They are trusted for the mouse
    /// button once a press or release has been given to this window (so the server does report this
    /// window's events); until then, and whenever the tap is gone, the sampled state is used.
    /// </summary>
    public PointerTap? Tap { get; set; }

    public bool TapTrusted { get; private set; }

    public int PollCount { get; private set; }

    /// <summary>The longest time between two samples: a press and release further apart are always both seen.</summary>
    public TimeSpan LongestGap { get; private set; }

    public int PointerDowns { get; private set; }

    public int PointerUps { get; private set; }

    public int KeyDowns { get; private set; }

    /// <summary>Told of every transition as it is queued (for tracing).</summary>
    public Action<InputEvent>? Trace { get; set; }

    public int Pending => _events.Count;

    /// <summary>
    /// A close was asked for (the window manager's close button, Alt+F4). Raylib clears its own flag at
    /// every poll, and this polls many times a frame, so the request is kept here once seen.
    /// </summary>
    public bool CloseRequested
    {
        get => _closeRequested;
        private set => _closeRequested = value;
    }

    /// <summary>Asks for the same exit as the close button, from any thread (a terminate signal).</summary>
    public void RequestClose() => _closeRequested = true;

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
        if (_lastSample != 0 && Stopwatch.GetElapsedTime(_lastSample, now) is var gap && gap > LongestGap)
        {
            LongestGap = gap;
        }

        _lastSample = now;
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        var position = Raylib.GetMousePosition();
        var modifiers = KeyNames.HeldModifiers();
        if (_lastPosition != position)
        {
            _lastPosition = position;
            Add(new InputEvent(InputKind.PointerMove, position, KeyboardKey.Null, 0, now));
        }

        if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0f)
        {
            Add(new InputEvent(InputKind.Wheel, position, KeyboardKey.Null, 0, now, Wheel: wheel));
        }

        // Raylib keeps typed characters apart from keys; each key that types takes its character with
        // it, so typing and editing keys keep their order however many arrive between two samples.
        _chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _chars.Enqueue(c);
        }

        // A quick chord (Ctrl+V from a tool, or a fast hand) may have let its modifier go again before
        // this sample: a modifier held at the last sample, or pressed just before in this batch, holds
        // for the one key that follows it, and no further.
        var heldNow = modifiers;
        var carried = _modifiersBefore;
        _modifiersBefore = heldNow;

        // Keys pressed since raylib last polled, even if already released again.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyNames.ModifierOf(key) is var modifier and not KeyModifiers.None)
            {
                carried |= modifier;
                continue;
            }

            modifiers = heldNow | carried;
            carried = KeyModifiers.None;
            if (key == KeyboardKey.F4 && (modifiers & KeyModifiers.Alt) != 0)
            {
                // Where no window manager turns Alt+F4 into a close request, the window does.
                CloseRequested = true;
                continue;
            }

            var chording = (modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) != 0;
            if (KeyNames.NameOf(key) is not null)
            {
                if (_down.Contains(key))
                {
                    Add(new InputEvent(InputKind.KeyUp, position, key, 0, now));
                }

                _down.Add(key);
                Add(new InputEvent(InputKind.KeyDown, position, key, 0, now, modifiers));
            }

            if (!chording && KeyNames.Types(key) && _chars.TryDequeue(out var typed))
            {
                Add(new InputEvent(InputKind.Character, position, KeyboardKey.Null, typed, now));
            }
        }

        // Characters no key claimed (composed or from an input method) follow.
        while (_chars.TryDequeue(out var rest))
        {
            Add(new InputEvent(InputKind.Character, position, KeyboardKey.Null, rest, now));
        }

        foreach (var key in _down)
        {
            if (KeyNames.Repeats(key) && Raylib.IsKeyPressedRepeat(key))
            {
                Add(new InputEvent(InputKind.KeyDown, position, key, 0, now, heldNow, Repeat: true));
            }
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
            Add(new InputEvent(InputKind.KeyUp, position, key, 0, now));
        }

        if (Tap is { Running: true } tap && TapButtons(tap))
        {
            return;
        }

        TapTrusted = false;
        var mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _mouseDown)
        {
            _mouseDown = mouse;
            if (mouse)
            {
                _sampledPresses++;
                _sampledPressAt = now;
            }

            Add(new InputEvent(mouse ? InputKind.PointerDown : InputKind.PointerUp, position, KeyboardKey.Null, 0, now));
        }
    }

    /// <summary>Queues the left button's presses and releases that the tap heard; false while it is not trusted.</summary>
    private bool TapButtons(PointerTap tap)
    {
        _tapBatch.Clear();
        while (tap.TryTake(out var t))
        {
            _tapBatch.Add(t);
        }

        var origin = Raylib.GetWindowPosition();
        if (!TapTrusted)
        {
            foreach (var t in _tapBatch)
            {
                TapTrusted |= t.Ours;
            }

            if (!TapTrusted)
            {
                return false;
            }
        }

        foreach (var t in _tapBatch)
        {
            if (t.Button != 1 || t.Kind == TapKind.Motion)
            {
                continue;
            }

            var at = new Vector2(t.RootX - origin.X, t.RootY - origin.Y);
            // Only a press that X gives to this window counts; its release follows the press wherever it is.
            if (t.Kind == TapKind.Press && t.Ours && TakeSampledPress(t.Ticks))
            {
                // The sampled state already reported this press (and, unless it is still down, its release).
                _skipRelease = !_mouseDown;
            }
            else if (t.Kind == TapKind.Press && !_mouseDown && t.Ours)
            {
                _mouseDown = true;
                Add(new InputEvent(InputKind.PointerDown, at, KeyboardKey.Null, 0, t.Ticks));
            }
            else if (t.Kind == TapKind.Release && _skipRelease)
            {
                _skipRelease = false;
            }
            else if (t.Kind == TapKind.Release && _mouseDown)
            {
                _mouseDown = false;
                Add(new InputEvent(InputKind.PointerUp, at, KeyboardKey.Null, 0, t.Ticks));
            }
        }

        return true;
    }

    /// <summary>Whether a press the tap heard is one the sampled state reported before the tap was
    /// trusted: the tap's report of a press comes within moments of it, so older ones are forgotten.</summary>
    private bool TakeSampledPress(long heardAt)
    {
        if (_sampledPresses == 0)
        {
            return false;
        }

        if (Math.Abs(Stopwatch.GetElapsedTime(_sampledPressAt, heardAt).TotalMilliseconds) > 250)
        {
            _sampledPresses = 0;
            return false;
        }

        _sampledPresses--;
        return true;
    }

    private void Add(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                PointerDowns++;
                break;
            case InputKind.PointerUp:
                PointerUps++;
                break;
            case InputKind.KeyDown when !e.Repeat:
                KeyDowns++;
                break;
        }

        _events.Enqueue(e);
        Trace?.Invoke(e);
    }

    /// <summary>Hands over every transition seen so far, oldest first.</summary>
    public bool TryTake(out InputEvent e) => _events.TryDequeue(out e);
}
