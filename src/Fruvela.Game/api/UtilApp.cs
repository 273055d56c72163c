namespace Fruvela.Game;

public enum PlatformOS
{
    UNKNOWN = 0,
    ANDROID = 1,
    iOS = 2,
    WEB = 3,
}

/// <summary>What the game knows of the device it runs on.</summary>
public static class UtilApp
{
    /// <summary>The desktop program is none of the phone or web platforms.</summary>
    public static PlatformOS DeviceOS => PlatformOS.UNKNOWN;
}
