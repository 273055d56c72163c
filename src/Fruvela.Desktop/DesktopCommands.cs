/*
 * Runs one-shot commands that write or remove files and end with an exit code, without opening the
 * game window. Handles looks only at the first word to claim the command line, while Run matches
 * the whole array, so a known word with wrong arguments still lands here and gets the usage text.
 * Results go to output and problems to errors. The exit code is 0 for done, 1 for a failure, and 2
 * for wrong usage or a system without desktop entries.
 */
using System.Globalization;
using Fruvela.Engine;
using Fruvela.Game;

namespace Fruvela.Desktop;

/// <summary>
/// The packed game's own steps, run instead of the game: <c>install</c> and <c>uninstall</c> of the
/// desktop entry, and <c>icon FILE [SIZE]</c>, the icon as PNG (for the archive).
/// </summary>
public static class DesktopCommands
{
    /// <summary>
    /// Ends with a line break, so DesktopOptions.HelpText can append it as it stands between its
    /// own lines.
    /// </summary>
    public const string HelpText =
        "  install              put Fruvela in the desktop's menu (a desktop entry and icon in ~/.local/share)\n" +
        "  uninstall            take it out of the menu again (the player's data stays)\n" +
        "  icon FILE [SIZE]     write the game's icon as a PNG file (256 pixels unless SIZE is given)\n";

    public static bool Handles(string[] args) => args is ["install" or "uninstall" or "icon", ..];

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // SIZE takes plain digits only: "512" draws 512 x 512, while "+64", "8" and "2000" fail
        // the guard and fall through to the usage text.
        try
        {
            return args switch
            {
                ["icon", var file] => WriteIcon(file, 256, output),
                ["icon", var file, var size] when int.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 16 and <= 1024 => WriteIcon(file, n, output),
                ["install"] => Install(output, errors),
                ["uninstall"] => Uninstall(output, errors),
                _ => Usage(errors),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // ArgumentException is caught for DesktopEntry.QuoteArgument, which refuses a program
            // path holding a control character.
            errors.WriteLine("Fruvela: " + e.Message);
            return 1;
        }
    }

    private static int WriteIcon(string file, int size, TextWriter output)
    {
        AtomicFile.Write(file, Png.Encode(GameIcon.Draw(size)));
        output.WriteLine($"wrote the icon ({size} x {size}) to {file}");
        return 0;
    }

    private static int Install(TextWriter output, TextWriter errors)
    {
        if (UserEntry() is not { } entry)
        {
            return NotHere(errors);
        }

        if (SelfCommand.OfThisProcess() is not { } program)
        {
            errors.WriteLine("Fruvela: cannot tell where this program is, so no menu entry can start it");
            return 1;
        }

        foreach (var file in entry.Install(program))
        {
            output.WriteLine("wrote " + file);
        }

        output.WriteLine("Fruvela is in the desktop's menu. Moved the folder? Run install again from the new place.");
        return 0;
    }

    private static int Uninstall(TextWriter output, TextWriter errors)
    {
        if (UserEntry() is not { } entry)
        {
            return NotHere(errors);
        }

        // Names only the files that were there, so a second uninstall gets an empty list, says so
        // and still returns 0.
        var removed = entry.Uninstall();
        foreach (var file in removed)
        {
            output.WriteLine("removed " + file);
        }

        output.WriteLine(removed.Count == 0 ? "Fruvela was not in the desktop's menu." : "Fruvela is out of the desktop's menu.");
        // The id must stay the one DesktopHost.Run passes to AppPaths.ForUser, or the message
        // points at the wrong folder.
        output.WriteLine("The player's data stays in " + AppPaths.ForUser("com.fruvela.game").PersistentDataPath + "; delete that folder to forget it too.");
        return 0;
    }

    /// <summary>Desktop entries are the Linux desktops' way; elsewhere there is none.</summary>
    private static DesktopEntry? UserEntry() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? DesktopEntry.ForUser(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : null;

    private static int NotHere(TextWriter errors)
    {
        errors.WriteLine("Fruvela: install and uninstall are for Linux desktops; here, start the game from its folder.");
        return 2;
    }

    private static int Usage(TextWriter errors)
    {
        errors.WriteLine("Fruvela: usage:\n" + HelpText);
        return 2;
    }
}
