namespace Fruvela.Desktop;

/// <summary>Whether the data folder takes new files: a probe file is written and removed.</summary>
public static class DataFolderProbe
{
    public static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
