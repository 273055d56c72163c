using System.Numerics;

namespace Fruvela.Engine;

/// <summary>
/// Hands the player's input to the scene, the same from every host: a press to what lies on top under
/// the pointer (a button, a field, or a layer that stops it), keys to the focused field, then to key
/// handlers and shortcut buttons. While a <see cref="Modal"/> layer is open the keys reach only what
/// lies inside the top-most one. Keys it does not use go to <see cref="UnhandledKey"/> (the host's own,
/// such as fullscreen).
/// </summary>
public sealed class InputRouter
{
    private readonly Scene _scene;
    private readonly Dictionary<string, GameObject> _keyHeld = new(StringComparer.Ordinal);
    private GameObject? _pointerHeldOn;
    private InputField? _covered;

    internal InputRouter(Scene scene) => _scene = scene;

    public event Action<string, KeyModifiers>? UnhandledKey;

    public InputField? Focused { get; private set; }

    /// <summary>Where the pointer was seen last on the canvas, or none when it left the table.</summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>The top-most active modal layer, or none.</summary>
    public Modal? TopModal
    {
        get
        {
            Modal? top = null;
            var order = _scene.DrawOrder();
            for (var i = 0; i < order.Count; i++)
            {
                var o = order[i];
                if (o.GetComponent<Modal>() is { enabled: true } m)
                {
                    top = m;
                }
            }

            return top;
        }
    }

    /// <summary>The pointer goes down: the press goes to what lies on top, and drags of it go to the nearest drag handler at or above it.</summary>
    public void PointerDown(Vector2 canvasPoint)
    {
        _scene.NoteInput();
        DropStaleFocus();
        ReleaseHeld();
        PointerPosition = canvasPoint;
        var picked = _scene.Pick(canvasPoint);
        _pointerHeldOn = picked;
        var field = picked?.GetComponent<InputField>();
        if (field is not null && field.isActiveAndEnabled && field.interactable)
        {
            Focus(field);
            field.caretPosition = field.text.Length;
        }
        else if (picked?.GetComponent<Button>() is null)
        {
            // A press beside the fields (on the panel or the table) takes the keyboard from them.
            Focus(null);
        }

        if (_scene.HitTest(canvasPoint) is { } target)
        {
            _scene.PointerDown(target);
        }
    }

    /// <summary>Releases the pointer at a canvas point, or outside the table when none is given.</summary>
    public void PointerUp(Vector2? canvasPoint)
    {
        PointerPosition = canvasPoint;
        _pointerHeldOn = null;
        _scene.PointerUp(canvasPoint is { } p ? _scene.HitTest(p) : null);
    }

    public void PointerMove(Vector2? canvasPoint)
    {
        if (canvasPoint != PointerPosition)
        {
            _scene.NoteInput();
        }

        var from = PointerPosition;
        PointerPosition = canvasPoint;
        if (canvasPoint is not { } to || _pointerHeldOn is not { } held)
        {
            return;
        }

        var delta = from is { } f ? to - f : Vector2.Zero;
        for (var o = held; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.isActiveAndEnabled && c is IDragHandler h)
                {
                    h.OnDrag(to, delta);
                    return;
                }
            }
        }
    }

    /// <summary>The mouse wheel over a canvas point: to the nearest scroll handler at or above what lies on top there.</summary>
    public void Wheel(Vector2 canvasPoint, float notches)
    {
        _scene.NoteInput();
        PointerPosition = canvasPoint;
        for (var o = _scene.Pick(canvasPoint); o is not null; o = o.Parent)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.isActiveAndEnabled && c is IScrollHandler h)
                {
                    h.OnScroll(notches);
                    return;
                }
            }
        }
    }

    /// <summary>A typed character (after Shift and the keyboard layout), as a Unicode code point.</summary>
    public void Character(int codePoint)
    {
        _scene.NoteInput();
        DropStaleFocus();
        if (Focused is { } field && codePoint is >= 0x20 and <= 0x10FFFF && codePoint is < 0xD800 or > 0xDFFF)
        {
            field.Insert(char.ConvertFromUtf32(codePoint));
        }
    }

    /// <summary>Every character of a text, one after the other, as a player types them.</summary>
    public void Type(string typed)
    {
        for (var i = 0; i < typed.Length; i += char.IsSurrogatePair(typed, i) ? 2 : 1)
        {
            Character(char.ConvertToUtf32(typed, i));
        }
    }

    /// <summary>A key goes down; <paramref name="repeat"/> marks the system's auto-repeat of a held key.</summary>
    public void KeyDown(string key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        _scene.NoteInput();
        DropStaleFocus();
        var scope = TopModal?.gameObject;
        if (Focused is { } field && FieldKey(field, key, modifiers, scope))
        {
            return;
        }

        if (repeat)
        {
            return;
        }

        if (key == Keys.Tab)
        {
            MoveFocus(scope, (modifiers & KeyModifiers.Shift) != 0);
            return;
        }

        if (KeyHandler(key, modifiers, scope) || PressShortcut(key, scope))
        {
            return;
        }

        UnhandledKey?.Invoke(key, modifiers);
    }

    public void KeyUp(string key)
    {
        if (_keyHeld.Remove(key, out var target) && _scene.PressedObject == target)
        {
            _scene.PointerUp(target);
        }
    }

    /// <summary>Gives a field the keyboard (none: no field has it).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        _covered = null;
        var old = Focused;
        Focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>The field's own keys; true when the key was used up by it.</summary>
    private bool FieldKey(InputField field, string key, KeyModifiers modifiers, GameObject? scope)
    {
        var ctrl = (modifiers & KeyModifiers.Control) != 0;
        switch (key)
        {
            case Keys.Backspace:
                field.Backspace();
                return true;
            case Keys.Delete:
                field.Delete();
                return true;
            case Keys.Left:
                field.MoveCaret(-1);
                return true;
            case Keys.Right:
                field.MoveCaret(1);
                return true;
            case Keys.Home:
                field.caretPosition = 0;
                return true;
            case Keys.End:
                field.caretPosition = field.text.Length;
                return true;
            case "V" when ctrl:
                field.Insert(_scene.World.Clipboard.GetText());
                return true;
            case Keys.Enter or Keys.Escape:
                // Only the field's own panel answers Enter and Escape; the table's START never does.
                if (scope is not null)
                {
                    PressShortcut(key, scope);
                }
                else if (key == Keys.Escape)
                {
                    Focus(null);
                }

                return true;
            default:
                // Letters, digits and Space arrive as characters; Alt and Ctrl chords and F keys go on.
                return Keys.IsTyping(key) && !ctrl && (modifiers & KeyModifiers.Alt) == 0;
        }
    }

    private bool KeyHandler(string key, KeyModifiers modifiers, GameObject? scope)
    {
        IKeyDownHandler? last = null;
        var order = _scene.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            if (InScope(o, scope))
            {
                var components = o.Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is { enabled: true } and IKeyDownHandler h)
                    {
                        last = h;
                    }
                }
            }
        }

        return last?.OnKeyDown(key, modifiers) ?? false;
    }

    private bool PressShortcut(string key, GameObject? scope)
    {
        GameObject? target = null;
        var order = _scene.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            // Like a pointer press, a key reaches a disabled button's own handlers; only its click needs the flag.
            if (o.GetComponent<Button>() is { enabled: true } b && Keys.Matches(b.shortcut, key) && InScope(o, scope))
            {
                target = o;
            }
        }

        if (target is null)
        {
            return false;
        }

        ReleaseHeld();
        _scene.PointerDown(target);
        _keyHeld[key] = target;
        return true;
    }

    private void MoveFocus(GameObject? scope, bool backwards)
    {
        var fields = new List<InputField>();
        var order = _scene.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            if (o.GetComponent<InputField>() is { enabled: true, interactable: true } f && InScope(o, scope))
            {
                fields.Add(f);
            }
        }

        if (fields.Count == 0)
        {
            return;
        }

        var at = Focused is null ? -1 : fields.IndexOf(Focused);
        var next = at < 0 ? (backwards ? fields.Count - 1 : 0) : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        Focus(fields[next]);
        fields[next].caretPosition = fields[next].text.Length;
    }

    /// <summary>
    /// Gives the keyboard back to a field a modal layer covered once that layer has closed; the scene
    /// asks after each frame, so the field shows its focus again without waiting for a key.
    /// </summary>
    internal void AfterFrame()
    {
        if (_covered is not null)
        {
            DropStaleFocus();
        }
    }

    /// <summary>
    /// A field that went out of sight or out of use loses the keyboard; one under a newer modal layer
    /// loses it until that layer closes, unless the player focuses another field meanwhile.
    /// </summary>
    private void DropStaleFocus()
    {
        if (Focused is { } f)
        {
            if (!f.isActiveAndEnabled || !f.interactable)
            {
                Focus(null);
            }
            else if (!InScope(f.gameObject, TopModal?.gameObject))
            {
                Focus(null);
                _covered = f;
            }

            return;
        }

        if (_covered is { } covered)
        {
            if (!covered.isActiveAndEnabled || !covered.interactable)
            {
                _covered = null;
            }
            else if (InScope(covered.gameObject, TopModal?.gameObject))
            {
                Focus(covered);
            }
        }
    }

    /// <summary>A new press ends a press still held by a key; it releases without a click.</summary>
    private void ReleaseHeld()
    {
        if (_scene.PressedObject is not null)
        {
            _scene.PointerUp(null);
        }

        _keyHeld.Clear();
    }

    private static bool InScope(GameObject o, GameObject? scope)
    {
        if (scope is null)
        {
            return true;
        }

        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == scope)
            {
                return true;
            }
        }

        return false;
    }
}
