using System.Numerics;

namespace Fruvela.Engine;

/// <summary>Told of a key when no field took it; true when the key was used.</summary>
public interface IKeyDownHandler
{
    bool OnKeyDown(string key, KeyModifiers modifiers);
}

/// <summary>Told of the mouse wheel over its object: positive notches turn away from the player (scroll up).</summary>
public interface IScrollHandler
{
    void OnScroll(float notches);
}

/// <summary>Told where the pointer moves while the press that went down on its object is held.</summary>
public interface IDragHandler
{
    void OnDrag(Vector2 canvasPoint, Vector2 delta);
}
