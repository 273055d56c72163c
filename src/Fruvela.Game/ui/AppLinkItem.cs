using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>One promoted app as a tile shows it: number, icon address and picture, name, description, link.</summary>
public sealed class AppLinkItem
{
    public int AppIndex { get; set; }

    public string AppIcon { get; set; } = "";

    public string AppName { get; set; } = "";

    /// <summary>The app list supplies none, so it stays empty.</summary>
    public string AppDesc { get; set; } = "";

    public string AppLink { get; set; } = "";

    /// <summary>The downloaded icon, or none.</summary>
    public Sprite? AppTexture { get; set; }
}
