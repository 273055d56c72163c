using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Hides its object when the scene starts, after the components made before it have found their
/// widgets among the active objects (the dialog needs its box active to find its texts).
/// </summary>
public sealed class HideOnStart : Component
{
    protected override void Start() => gameObject.SetActive(false);
}
