using Fruvela.Desktop;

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

using var host = new DesktopHost(parsed.Settings);
return host.Run();
