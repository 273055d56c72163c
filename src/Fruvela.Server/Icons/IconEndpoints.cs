/*
 * Maps two GET routes onto the application. An icon request passes the name pattern, then looks
 * for a file on disk, then asks IconPainter, and ends in 404 when none has it. An app page is
 * built from the matching entry of ShippedApps, or is a 404.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Fruvela.Server.Icons;

/// <summary>The promoted apps' icons (operator files in DATA_DIR/icons first, then the shipped
/// ones) and a small page for each shipped app link.</summary>
internal static partial class IconEndpoints
{
    /// <summary>
    /// Admits no path separator and no dot except that of ".png", so the combined path stays inside
    /// the icon folder. Upper case is refused too.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}\\.png$")]
    private static partial Regex IconName();

    public static void Map(WebApplication app, FruvelaServerOptions options)
    {
        var iconDir = Path.Combine(options.ResolvedDataDir, "icons");
        app.MapGet("/gdata/icons/{name}", (string name) =>
        {
            if (!IconName().IsMatch(name))
            {
                return Results.NotFound();
            }

            // Looked up on each request, so a file named like a painted icon, such as bell.png,
            // replaces it without a restart.
            var file = Path.Combine(iconDir, name);
            if (File.Exists(file))
            {
                return Results.File(file, "image/png");
            }

            return IconPainter.Get(name) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound();
        });

        app.MapGet("/gdata/apps/{slug}", (string slug) =>
        {
            var shipped = FruvelaServerOptions.ShippedApps.FirstOrDefault(a => a.Link == "/gdata/apps/" + slug);
            if (shipped is null)
            {
                return Results.NotFound();
            }

            var title = WebUtility.HtmlEncode(shipped.Name);
            return Results.Content($"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1><p><img src=\"{shipped.Icon}\" alt=\"\"></p><p>An arcade game by the makers of Fruvela.</p></body></html>", "text/html; charset=utf-8");
        });
    }
}
