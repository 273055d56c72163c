using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// Delivers queued input to the scene before a frame, in the order it happened: the pointer to the
/// top-most active button under it, a key to the button whose shortcut names it (a held key is a held
/// button), typing to the focused input field. F11 and M are the window's own keys.
/// </summary>
public sealed class InputRouter(Scene scene)
{
    private readonly Dictionary<KeyboardKey, GameObject> _keyHeld = [];

    public event Action? FullscreenToggled;

    public event Action? MuteToggled;

    public InputField? Focused { get; private set; }

    public void Deliver(InputEvent e, Letterbox box)
    {
        scene.NoteInput();
        if (Focused is { } f && (!f.isActiveAndEnabled || !f.interactable))
        {
            SetFocus(null);
        }

        // The game may give a field the focus itself.
        Focused ??= TopMost<InputField>(f => f.isFocused);
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                PointerDown(box.WindowToCanvas(e.Position), box.AreaContains(e.Position));
                break;
            case InputKind.PointerUp:
                scene.PointerUp(box.AreaContains(e.Position) ? scene.HitTest(box.WindowToCanvas(e.Position)) : null);
                break;
            case InputKind.KeyDown:
                KeyDown(e.Key);
                break;
            case InputKind.KeyUp:
                KeyUp(e.Key);
                break;
            case InputKind.Character:
                if (Focused is { } field)
                {
                    foreach (var c in char.ConvertFromUtf32(e.Character))
                    {
                        field.Type(c);
                    }
                }

                break;
        }
    }

    private void PointerDown(System.Numerics.Vector2 canvasPoint, bool inArea)
    {
        ReleaseHeld();
        if (!inArea)
        {
            return;
        }

        SetFocus(TopMost<InputField>(f => f.interactable && f.transform.Contains(canvasPoint)));
        if (scene.HitTest(canvasPoint) is { } target)
        {
            scene.PointerDown(target);
        }
    }

    private void KeyDown(KeyboardKey key)
    {
        var name = KeyNames.NameOf(key);
        if (name is null)
        {
            return;
        }

        if (Focused is { } field)
        {
            switch (name)
            {
                case "Backspace":
                    field.Backspace();
                    return;
                case "Tab":
                    MoveFocus();
                    return;
                case "Escape":
                    SetFocus(null);
                    break;
                case "Enter":
                    break;
                default:
                    if (!name.StartsWith('F'))
                    {
                        // Letters, digits and Space are typing while a field has the focus.
                        return;
                    }

                    break;
            }
        }

        switch (name)
        {
            case "F11":
                FullscreenToggled?.Invoke();
                return;
            case "M" when Focused is null && ShortcutButton("M") is null:
                MuteToggled?.Invoke();
                return;
            case "Tab" when Focused is null:
                MoveFocus();
                return;
        }

        if (ShortcutButton(name) is { } target)
        {
            ReleaseHeld();
            scene.PointerDown(target);
            _keyHeld[key] = target;
        }
    }

    private void KeyUp(KeyboardKey key)
    {
        if (_keyHeld.Remove(key, out var target) && scene.PressedObject == target)
        {
            scene.PointerUp(target);
        }
    }

    /// <summary>A new press ends a press still held by a key; it releases without a click.</summary>
    private void ReleaseHeld()
    {
        if (scene.PressedObject is not null)
        {
            scene.PointerUp(null);
        }

        _keyHeld.Clear();
    }

    private GameObject? ShortcutButton(string keyName) =>
        TopMost<Button>(b => b.interactable && KeyNames.Matches(b.shortcut, keyName))?.gameObject;

    /// <summary>The last drawn active component of a kind that passes the test (the one on top).</summary>
    private T? TopMost<T>(Func<T, bool> test)
        where T : Component
    {
        T? found = null;
        foreach (var o in scene.DrawOrder())
        {
            if (o.GetComponent<T>() is { } c && c.enabled && test(c))
            {
                found = c;
            }
        }

        return found;
    }

    private void MoveFocus()
    {
        var fields = new List<InputField>();
        foreach (var o in scene.DrawOrder())
        {
            if (o.GetComponent<InputField>() is { enabled: true, interactable: true } f)
            {
                fields.Add(f);
            }
        }

        if (fields.Count == 0)
        {
            return;
        }

        var next = Focused is null ? 0 : (fields.IndexOf(Focused) + 1) % fields.Count;
        SetFocus(fields[next]);
    }

    private void SetFocus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }

        Focused?.DeactivateInputField();
        Focused = field;
        field?.ActivateInputField();
    }
}
