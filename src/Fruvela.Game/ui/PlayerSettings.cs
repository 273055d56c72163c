using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The player's own settings, kept in the stored preferences and read where they apply, so a change
/// takes effect at once: sound effects volume, mute, mute while the window is not focused, reduced
/// flashing, fullscreen.
/// </summary>
public static class PlayerSettings
{
    public const string VolumeKey = "settings.volume";
    public const string MuteKey = "settings.mute";
    public const string MuteUnfocusedKey = "settings.muteUnfocused";
    public const string ReducedFlashingKey = "settings.reducedFlashing";
    public const string FullscreenKey = "settings.fullscreen";
    public const int DefaultVolume = 80;

    /// <summary>Sound effects volume, 0..100.</summary>
    public static int Volume
    {
        get => Math.Clamp(PlayerPrefs.GetInt(VolumeKey, DefaultVolume), 0, 100);
        set => PlayerPrefs.SetInt(VolumeKey, Math.Clamp(value, 0, 100));
    }

    public static bool Mute
    {
        get => Flag(MuteKey);
        set => SetFlag(MuteKey, value);
    }

    public static bool MuteWhenUnfocused
    {
        get => Flag(MuteUnfocusedKey);
        set => SetFlag(MuteUnfocusedKey, value);
    }

    /// <summary>Large bright areas change brightness at most 3 times a second, with soft transitions.</summary>
    public static bool ReducedFlashing
    {
        get => Flag(ReducedFlashingKey);
        set => SetFlag(ReducedFlashingKey, value);
    }

    public static bool Fullscreen
    {
        get => Flag(FullscreenKey);
        set => SetFlag(FullscreenKey, value);
    }

    /// <summary>The loudness the host plays at, 0..1: silent when muted, or unfocused with that setting on.</summary>
    public static float EffectiveVolume(bool focused) => Mute || (MuteWhenUnfocused && !focused) ? 0f : Volume / 100f;

    private static bool Flag(string key) => PlayerPrefs.GetInt(key, 0) != 0;

    private static void SetFlag(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}
