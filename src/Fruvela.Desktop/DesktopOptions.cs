/*
 * Turns the command line, the settings file and the environment into one DesktopSettings, or into
 * a request for help or an error text. Parse checks each argument against the Known table and
 * rewrites it as a pair of configuration key and value. Those pairs become the last configuration
 * source, the merged result is bound to the settings object, and Validate checks it. The same
 * table feeds HelpText, so an option added there is both accepted and listed.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Fruvela.Desktop;

/// <summary>What the command line asked for: run with settings, show help, or a usage error.</summary>
public sealed record ParsedOptions(DesktopSettings? Settings, bool ShowHelp, string? Error);

/// <summary>
/// The program's options and settings: the shipped appsettings.json beside the program, then
/// environment variables prefixed FRUVELA_, then the command line, later ones winning.
/// </summary>
public static class DesktopOptions
{
    /// <summary>
    /// The configuration provider strips this prefix, and the rest must be a property name of
    /// DesktopSettings: FRUVELA_Mute sets Mute.
    /// </summary>
    public const string EnvironmentPrefix = "FRUVELA_";
    // Not appsettings.json: that name belongs to the game server, whose file lands in the same folder.
    public const string SettingsFile = "desktopsettings.json";

    /// <summary>
    /// Key is the settings property the option fills; a null ValueName marks a switch that takes no
    /// separate value.
    /// </summary>
    private sealed record Option(string Name, string Key, string? ValueName, string Help);

    /// <summary>
    /// Settings without a row here, such as InputPollHz, can be set from the settings file or the
    /// environment but not from the command line.
    /// </summary>
    private static readonly Option[] Known =
    [
        new("--data-dir", nameof(DesktopSettings.DataDir), "DIR", "keep every file of the run under DIR"),
        new("--frames", nameof(DesktopSettings.Frames), "N", "quit after N frames (fixed 1/60 s frame time)"),
        new("--screenshot", nameof(DesktopSettings.Screenshot), "FILE", "write a PNG of the last frame before quitting"),
        new("--seed", nameof(DesktopSettings.Seed), "N", "seed the game's random source"),
        new("--state-file", nameof(DesktopSettings.StateFile), "FILE", "write what the game reports as JSON while it runs and on exit"),
        new("--width", nameof(DesktopSettings.WindowWidth), "PX", "window width (default: the remembered size, else 540)"),
        new("--height", nameof(DesktopSettings.WindowHeight), "PX", "window height (default: the remembered size, else 960)"),
        new("--fps", nameof(DesktopSettings.Fps), "N", "frames a second (default 60)"),
        new("--mute", nameof(DesktopSettings.Mute), null, "start muted (M toggles)"),
        new("--server", nameof(DesktopSettings.ServerAddress), "URL", "the game server at URL, http or https (default: start one inside the program)"),
        new("--trust-certificate", nameof(DesktopSettings.TrustedCertificate), "FILE", "also trust the https server certificates issued by (or equal to) the PEM certificate(s) in FILE"),
    ];

    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine("Fruvela, an arcade fruit machine.");
            sb.AppendLine("At start a new player registers and logs in on the login panel; the next start logs in by itself");
            sb.AppendLine("with the credit the game server holds. Without --server the game server runs inside the program.");
            sb.AppendLine();
            sb.AppendLine("usage: Fruvela.Desktop [options]");
            sb.AppendLine("       Fruvela.Desktop install | uninstall | icon FILE [SIZE]");
            sb.AppendLine();
            foreach (var o in Known)
            {
                // The left column is padded to 20 characters and never cut: "--seed N" gets 12
                // spaces, while "--trust-certificate FILE" has 24 characters and pushes its help
                // text right.
                var left = o.ValueName is null ? o.Name : o.Name + " " + o.ValueName;
                sb.AppendLine(CultureInfo.InvariantCulture, $"  {left,-20} {o.Help}");
            }

            sb.AppendLine(CultureInfo.InvariantCulture, $"  {"--help",-20} show this text");
            sb.Append(DesktopCommands.HelpText);
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {"--simulate N",-20} print the payout report of N games per goal table, no window");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {"  --stakes a,..,h",-20} the 8 stakes of each simulated game (default 1 on every symbol)");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {"  --seed N",-20} seed of the simulation");
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Settings also come from {SettingsFile} beside the program and from environment variables");
            sb.AppendLine(CultureInfo.InvariantCulture, $"named {EnvironmentPrefix}<Setting> (for example {EnvironmentPrefix}Mute=true); the command line wins.");
            sb.AppendLine("Keys: F11 fullscreen, M mute, F12 screenshot; the table's buttons show their own keys; on the login panel");
            sb.AppendLine("Tab moves between the fields and Enter logs in.");
            return sb.ToString();
        }
    }

    /// <summary>Parses the command line; a setting file folder other than the program's is for tests.</summary>
    public static ParsedOptions Parse(IReadOnlyList<string> args, string? settingsDirectory = null)
    {
        // Holds key and value as separate entries in turn: "--seed 7" becomes "--Seed", "7".
        var normalized = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Arguments are read left to right, so help wins over whatever follows it, but an
            // unknown option before it is reported first.
            if (arg is "--help" or "-h" or "-?")
            {
                return new ParsedOptions(null, true, null);
            }

            var name = arg;
            string? inlineValue = null;
            // Only the first equals sign splits: "--data-dir=/a=b" gives the value "/a=b", and
            // "--data-dir=" gives an empty one.
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            var option = Array.Find(Known, o => o.Name == name);
            if (option is null)
            {
                return new ParsedOptions(null, false, $"unknown option '{arg}' (see --help)");
            }

            string value;
            if (option.ValueName is null)
            {
                // A bare switch means true. "--mute=false" can turn off a setting from the file or
                // environment; in "--mute false" the second word is read as an option of its own
                // and refused.
                value = inlineValue ?? "true";
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count)
            {
                // Takes the next argument whatever it looks like, and steps past it so the loop
                // does not read it as an option.
                value = args[++i];
            }
            else
            {
                return new ParsedOptions(null, false, $"option {name} needs a value {option.ValueName}");
            }

            // When an option is repeated, the last value wins, because the command line provider
            // overwrites the earlier one.
            normalized.Add("--" + option.Key);
            normalized.Add(value);
        }

        try
        {
            // The order of the sources is the order of precedence: a later one overrides the same
            // key from an earlier one. The settings file may be absent.
            var configuration = new ConfigurationBuilder()
                .SetBasePath(settingsDirectory ?? AppContext.BaseDirectory)
                .AddJsonFile(SettingsFile, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine([.. normalized])
                .Build();
            var settings = new DesktopSettings();
            // Properties that no source names keep the defaults of DesktopSettings. A value that
            // cannot be converted, such as "--frames abc", throws InvalidOperationException,
            // caught below.
            configuration.Bind(settings);
            // Either option is enough. DesktopHost.Run then skips the remembered window size; a
            // size from the file or environment does not count here, so the remembered one still
            // goes before it.
            settings.SizeFromCommandLine = normalized.Contains("--" + nameof(DesktopSettings.WindowWidth)) || normalized.Contains("--" + nameof(DesktopSettings.WindowHeight));
            // Runs on the merged settings, so a bad value from the file or environment is refused
            // too, even where the message names an option.
            var problem = Validate(settings);
            return problem is null ? new ParsedOptions(settings, false, null) : new ParsedOptions(null, false, problem);
        }
        catch (InvalidOperationException e)
        {
            // The binder's own message only wraps the conversion error, so the inner one is
            // preferred when there is one.
            return new ParsedOptions(null, false, "bad setting: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (FormatException e)
        {
            return new ParsedOptions(null, false, "bad settings file: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the first problem found, or null when the settings can be used.
    /// </summary>
    private static string? Validate(DesktopSettings s)
    {
        // Zero is allowed and means no limit: the window loop then runs until it is asked to
        // close.
        if (s.Frames < 0)
        {
            return "--frames must be 0 or more";
        }

        if (s.WindowWidth < 90 || s.WindowHeight < 160)
        {
            return "the window must be at least 90 x 160";
        }

        // DesktopHost divides the clock frequency by this and by InputPollHz to get its gaps, so
        // neither may be zero.
        if (s.Fps is < 1 or > 1000)
        {
            return "--fps must be between 1 and 1000";
        }

        if (s.InputPollHz is < 60 or > 10000)
        {
            return "InputPollHz must be between 60 and 10000";
        }

        if (s.ServerAddress.Length > 0
            && (!Uri.TryCreate(s.ServerAddress, UriKind.Absolute, out var server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps) || server.PathAndQuery != "/"))
        {
            return "--server must be an http or https address such as http://127.0.0.1:5080";
        }

        // Checked only when a file is named; ServerTrust.Problem answers null when it has nothing
        // to report.
        if (s.TrustedCertificate is { Length: > 0 } trusted && ServerTrust.Problem(trusted) is { } problem)
        {
            return $"--trust-certificate {trusted}: {problem}";
        }

        return null;
    }
}
