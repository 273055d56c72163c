using System.ComponentModel;
using System.Diagnostics;

namespace Fruvela.Desktop;

/// <summary>A face the game draws with: its file name and what to ask the system's font lookup for.</summary>
public sealed record FaceName(string File, string Pattern);

/// <summary>
/// Finds the file of each face: a folder named in the settings, then the <c>fonts</c> folder beside the
/// program (where the packed game carries its own), then the system's font lookup (fontconfig on
/// Linux); none means the built-in font.
/// </summary>
public static class FaceFiles
{
    /// <summary>The folder beside the program that the packed game's faces travel in.</summary>
    public const string FolderName = "fonts";

    public static readonly FaceName Normal = new("DejaVuSans.ttf", "DejaVu Sans:style=Book");
    public static readonly FaceName Bold = new("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold");
    public static readonly FaceName Digital = new("DejaVuSansMono-Bold.ttf", "DejaVu Sans Mono:style=Bold");

    /// <summary>The file for a face, or none; <paramref name="systemLookup"/> answers a pattern with a file or none.</summary>
    public static string? Find(FaceName face, string? configuredFolder, string programFolder, Func<string, string?> systemLookup)
    {
        foreach (var folder in new[] { configuredFolder, Path.Combine(programFolder, FolderName) })
        {
            if (!string.IsNullOrEmpty(folder) && Path.Combine(folder, face.File) is var path && File.Exists(path))
            {
                return path;
            }
        }

        return systemLookup(face.Pattern) is { } found && IsLoadable(found) ? found : null;
    }

    /// <summary>The system's own lookup: fontconfig where there is one; elsewhere none.</summary>
    public static string? SystemLookup(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--format=%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && output.Result.Trim() is { Length: > 0 } file ? file : null;
        }
        catch (Win32Exception)
        {
            // No fontconfig on this system: the built-in font stands in.
            return null;
        }
    }

    /// <summary>Only single-face TrueType and OpenType files: the glyph renderer reads no collections or bitmap fonts.</summary>
    private static bool IsLoadable(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
