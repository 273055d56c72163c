using Fruvela.Engine;

namespace Fruvela.Desktop;

/// <summary>The game's world as the desktop gives it: the settings' seed and files, the server link (with the certificates it trusts), the system's opener, pictures folder and clipboard.</summary>
public static class DesktopWorld
{
    public static World Create(DesktopSettings settings, AppPaths paths, GameServerLink server, (int Width, int Height) area, Action<string> log)
    {
        var world = new World(new WorldOptions
        {
            Seed = settings.Seed,
            Paths = paths,
            Log = log,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
            Transport = server.Transport(new HttpWebTransport(trusted: ServerTrust.Of(settings))),
        });
        // What the system cannot open is told to the game, which puts it on the table.
        world.UrlOpener = uri => SystemServices.OpenUrl(uri, log, settings.OpenerCommand, world.ReportOpenFailed);
        world.FolderOpener = folder => SystemServices.OpenFolder(folder, log, settings.OpenerCommand, world.ReportOpenFailed);
        // A run kept under --data-dir keeps its screenshots there too.
        world.PicturesPath = settings.DataDir is null
            ? SystemServices.PicturesFolder(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : null;
        world.Reachability = SystemServices.Reachability(server.PlannedAddress);
        world.Clipboard = new DesktopClipboard();
        return world;
    }
}
