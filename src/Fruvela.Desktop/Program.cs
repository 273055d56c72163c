using Fruvela.Desktop;
using Fruvela.Game;

// The payout report plays games without a window.
if (args.Contains("--simulate"))
{
    try
    {
        return PayoutReport.Run(args, Console.Out, SelfCommand.OfThisProcess());
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine("Fruvela: " + e.Message);
        return 2;
    }
}

// The packed game's own steps: the desktop menu entry and the icon file.
if (DesktopCommands.Handles(args))
{
    return DesktopCommands.Run(args, Console.Out, Console.Error);
}

var parsed = DesktopOptions.Parse(args);
if (parsed.ShowHelp)
{
    Console.Write(DesktopOptions.HelpText);
    return 0;
}

if (parsed.Settings is null)
{
    Console.Error.WriteLine("Fruvela: " + parsed.Error);
    return 2;
}

// Comes after the help and settings checks, so both still answer without a display.
if (DisplayCheck.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

using var host = new DesktopHost(parsed.Settings);
return host.Run();
