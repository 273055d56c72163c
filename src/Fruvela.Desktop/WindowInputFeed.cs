using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// Hands queued window input to the scene's input router (the engine's) before a frame, in the order it happened:
/// window positions become canvas points (outside the table's area the pointer is nowhere), raylib's
/// keys become the engine's key names. F11 and M, when the game does not use them, are the window's own keys.
/// </summary>
public sealed class WindowInputFeed
{
    private readonly Scene _scene;

    public WindowInputFeed(Scene scene)
    {
        _scene = scene;
        scene.Input.UnhandledKey += HostKey;
    }

    public event Action? FullscreenToggled;

    public event Action? MuteToggled;

    public InputField? Focused => _scene.Input.Focused;

    public void Deliver(InputEvent e, Letterbox box)
    {
        var input = _scene.Input;
        var inArea = box.AreaContains(e.Position);
        var point = box.WindowToCanvas(e.Position);
        switch (e.Kind)
        {
            case InputKind.PointerDown when inArea:
                input.PointerDown(point);
                break;
            case InputKind.PointerUp:
                input.PointerUp(inArea ? point : null);
                break;
            case InputKind.PointerMove:
                input.PointerMove(inArea ? point : null);
                break;
            case InputKind.Wheel when inArea:
                input.Wheel(point, e.Wheel);
                break;
            case InputKind.KeyDown when KeyNames.NameOf(e.Key) is { } name:
                input.KeyDown(name, e.Modifiers, e.Repeat);
                break;
            case InputKind.KeyUp when KeyNames.NameOf(e.Key) is { } name:
                input.KeyUp(name);
                break;
            case InputKind.Character:
                input.Character(e.Character);
                break;
        }
    }

    private void HostKey(string key, KeyModifiers modifiers)
    {
        if (modifiers != KeyModifiers.None)
        {
            return;
        }

        switch (key)
        {
            case "F11":
                FullscreenToggled?.Invoke();
                break;
            case "M":
                MuteToggled?.Invoke();
                break;
        }
    }
}
