using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The double-up number display. The draw itself is not built yet; play resets it.</summary>
public sealed class dispSBScript : Component
{
    public static dispSBScript? Instance;

    public void reset()
    {
    }

    protected override void Awake() => Instance = this;
}
