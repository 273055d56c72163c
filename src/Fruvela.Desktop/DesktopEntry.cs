using System.Text;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>
/// The game in a Linux desktop's menu: a desktop entry and the icon in the user's XDG data folder
/// (<c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>), written by <c>install</c> and removed by
/// <c>uninstall</c>. The entry starts the program where it is now, with its data in the usual place.
/// </summary>
public sealed class DesktopEntry(string dataHome)
{
    /// <summary>The name of the entry and the icon, as desktops look them up.</summary>
    public const string Id = "com.fruvela.game";

    /// <summary>The user's data folder: an absolute XDG_DATA_HOME, else ~/.local/share (a relative one is ignored, as the XDG rules say).</summary>
    public static DesktopEntry ForUser(string? xdgDataHome, string home) =>
        new(!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome) ? xdgDataHome : Path.Combine(home, ".local", "share"));

    public string EntryFile => Path.Combine(dataHome, "applications", Id + ".desktop");

    public IEnumerable<string> IconFiles => GameIcon.MenuSizes.Select(IconFile);

    public string IconFile(int size) => Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");

    /// <summary>Writes the entry and the icons; returns the files written.</summary>
    public IReadOnlyList<string> Install(SelfCommand program)
    {
        var written = new List<string>();
        foreach (var size in GameIcon.MenuSizes)
        {
            AtomicFile.Write(IconFile(size), Png.Encode(GameIcon.Draw(size)));
            written.Add(IconFile(size));
        }

        AtomicFile.Write(EntryFile, Encoding.UTF8.GetBytes(Text(program)));
        written.Add(EntryFile);
        return written;
    }

    /// <summary>Removes the entry and the icons that are there; returns the files removed.</summary>
    public IReadOnlyList<string> Uninstall()
    {
        var removed = new List<string>();
        foreach (var file in IconFiles.Append(EntryFile))
        {
            if (File.Exists(file))
            {
                File.Delete(file);
                removed.Add(file);
            }
        }

        return removed;
    }

    /// <summary>The entry's text for a program; a path that a desktop entry cannot hold is refused.</summary>
    public static string Text(SelfCommand program)
    {
        var exec = string.Join(' ', new[] { program.FileName }.Concat(program.LeadingArguments).Select(QuoteArgument));
        return string.Join('\n',
            "[Desktop Entry]",
            "Type=Application",
            "Version=1.0",
            "Name=" + FruvelaGame.Title,
            "GenericName=Fruit machine",
            "Comment=An arcade fruit machine",
            "Exec=" + EscapeValue(exec),
            "TryExec=" + EscapeValue(program.FileName),
            "Icon=" + Id,
            "Terminal=false",
            "Categories=Game;ArcadeGame;",
            "StartupNotify=true",
            "StartupWMClass=" + FruvelaGame.Title,
            "");
    }

    /// <summary>
    /// One argument of the Exec key: in double quotes, with the quote, backquote, dollar sign and
    /// backslash escaped by a backslash, and a percent sign doubled (it would start a field code).
    /// </summary>
    public static string QuoteArgument(string argument)
    {
        if (argument.Any(char.IsControl))
        {
            throw new ArgumentException("a path with a control character cannot go in a desktop entry: " + argument, nameof(argument));
        }

        var sb = new StringBuilder("\"");
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                sb.Append('\\');
            }

            sb.Append(c);
            if (c == '%')
            {
                sb.Append('%');
            }
        }

        return sb.Append('"').ToString();
    }

    /// <summary>A string value of the entry file: its own escape of the backslash.</summary>
    private static string EscapeValue(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);
}
