namespace Fruvela.Engine;

/// <summary>The persistent data, temporary cache and data directories of the app.</summary>
public sealed record AppPaths(string PersistentDataPath, string TemporaryCachePath, string DataPath)
{
    /// <summary>The per-user places of the platform: XDG directories on Linux, the profile folders elsewhere.</summary>
    public static AppPaths ForUser(string appIdentifier)
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheHome))
        {
            cacheHome = OperatingSystem.IsWindows() ? Path.GetTempPath() : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }

        return new AppPaths(
            Path.Combine(data, appIdentifier),
            Path.Combine(cacheHome, appIdentifier),
            AppContext.BaseDirectory);
    }

    /// <summary>All three under one folder, as <c>--data-dir</c> and the tests use.</summary>
    public static AppPaths Under(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "cache"), root);

    /// <summary>Creates the folders; one that cannot be made is logged, and the game runs on without it.</summary>
    public void EnsureExist(Action<string>? log = null)
    {
        foreach (var dir in new[] { PersistentDataPath, TemporaryCachePath })
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                (log ?? Console.Error.WriteLine)($"cannot create {dir}: {e.Message}");
            }
        }
    }
}
