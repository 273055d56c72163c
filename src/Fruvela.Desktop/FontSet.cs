using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The faces texts are drawn in: DejaVu Sans, Sans Bold and Sans Mono Bold (for LED digits), loaded
/// large with smooth filtering; raylib's built-in font stands in for any face that is missing.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rendered at; drawing scales them down.</summary>
    public const int LoadSize = 96;

    private readonly List<Font> _loaded = [];

    public FontSet(string directory, Action<string> log)
    {
        var codepoints = Codepoints();
        Normal = Load(Path.Combine(directory, "DejaVuSans.ttf"), codepoints, log);
        Bold = Load(Path.Combine(directory, "DejaVuSans-Bold.ttf"), codepoints, log) ?? Normal;
        Digital = Load(Path.Combine(directory, "DejaVuSansMono-Bold.ttf"), codepoints, log) ?? Bold;
        if (Normal is null)
        {
            log($"font: no DejaVuSans.ttf in {directory}; using the built-in font");
        }
    }

    private Font? Normal { get; }

    private Font? Bold { get; }

    private Font? Digital { get; }

    /// <summary>Whether a real scalable face was found (else every text uses the built-in font).</summary>
    public bool HasScalableFont => Normal is not null;

    public Font For(FontStyle style) => (style switch
    {
        FontStyle.Bold => Bold,
        FontStyle.Digital => Digital,
        _ => Normal,
    }) ?? Raylib.GetFontDefault();

    /// <summary>Letter spacing that suits a face at a size.</summary>
    public float SpacingFor(FontStyle style, float size) => HasScalableFont ? (style == FontStyle.Digital ? size * 0.06f : 0f) : size / 10f;

    public void Dispose()
    {
        foreach (var f in _loaded)
        {
            Raylib.UnloadFont(f);
        }

        _loaded.Clear();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, arrows, check marks, stars and card suits.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666]);
        return [.. list];
    }

    private Font? Load(string path, int[] codepoints, Action<string> log)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log($"font: cannot load {path}");
            return null;
        }

        // The atlas's smaller copies are made on the CPU: the GPU's own mipmap pass is slow on software renderers.
        var atlas = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageMipmaps(ref atlas);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _loaded.Add(font);
        return font;
    }
}
