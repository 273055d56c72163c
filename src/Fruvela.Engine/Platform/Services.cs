namespace Fruvela.Engine;

/// <summary>Log lines of the running world.</summary>
public static class GameLog
{
    public static void Write(string line) => World.TryLog(line);
}

/// <summary>The app's identity, reachability and the system's web browser.</summary>
public static class Application
{
    public static string identifier => World.Current.AppIdentifier;

    public static NetworkReachability internetReachability => World.Current.Reachability;

    public static string persistentDataPath => World.Current.Paths.PersistentDataPath;

    public static string temporaryCachePath => World.Current.Paths.TemporaryCachePath;

    public static string dataPath => World.Current.Paths.DataPath;

    /// <summary>Opens an http or https address with the system; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            GameLog.Write($"refused to open a non-web address");
            return false;
        }

        World.Current.UrlOpener(uri);
        return true;
    }

    /// <summary>Shows an existing local folder in the file manager; anything else is refused.</summary>
    public static bool OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            GameLog.Write("refused to open a folder that is not there");
            return false;
        }

        World.Current.FolderOpener(Path.GetFullPath(path));
        return true;
    }

    /// <summary>The player's pictures folder, or none.</summary>
    public static string? picturesPath => World.Current.PicturesPath;
}

/// <summary>Screen size in pixels.</summary>
public static class Screen
{
    public static int width => World.Current.ScreenWidth;

    public static int height => World.Current.ScreenHeight;
}

/// <summary>The stored preferences of the running world.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => World.Current.Preferences.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => World.Current.Preferences.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => World.Current.Preferences.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => World.Current.Preferences.SetString(key, value);

    public static void SetInt(string key, int value) => World.Current.Preferences.SetInt(key, value);

    public static void DeleteKey(string key) => World.Current.Preferences.DeleteKey(key);

    public static void Save() => World.Current.Preferences.Save();
}

/// <summary>Reads what was drawn last.</summary>
public static class ScreenCapture
{
    /// <summary>The drawn screen as RGB, or none when the host draws nothing.</summary>
    public static ScreenPixels? ReadScreen() => World.Current.ScreenReader?.Invoke();
}
