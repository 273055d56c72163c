/*
 * Serves advert pictures by file name, looking in the operator's folder on each request before
 * asking AdPainter, so an operator file replaces a shipped one of the same name.
 */
using System.Text.RegularExpressions;

namespace Fruvela.Server.Adverts;

/// <summary>The house adverts' pictures: operator files in DATA_DIR/ads first, then the shipped ones.</summary>
internal static partial class AdEndpoints
{
    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,63}\\.png$")]
    private static partial Regex PictureName();

    public static void Map(WebApplication app, FruvelaServerOptions options)
    {
        var dir = Path.Combine(options.ResolvedDataDir, "ads");
        app.MapGet("/gdata/ads/{name}", (string name) =>
        {
            // The pattern admits no slash and just the dot before "png", which keeps the combined
            // path directly inside dir; "Bells.png" gets a 404 for its capital.
            if (!PictureName().IsMatch(name))
            {
                return Results.NotFound();
            }

            var file = Path.Combine(dir, name);
            if (File.Exists(file))
            {
                return Results.File(file, "image/png");
            }

            return AdPainter.Get(name) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound();
        });
    }
}
