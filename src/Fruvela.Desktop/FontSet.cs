using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The faces texts are drawn in: DejaVu Sans, Sans Bold and Sans Mono Bold (for LED digits), loaded
/// large with smooth filtering; raylib's built-in font stands in for any face that is missing. The
/// glyphs are rendered on another thread (<see cref="Prepare"/>) while the window opens; only the
/// atlas textures are made on the window's thread.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rendered at; drawing scales them down.</summary>
    public const int LoadSize = 96;

    private const int GlyphPadding = 4;

    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSansMono-Bold.ttf"];

    private readonly List<Font> _loaded = [];

    /// <summary>Takes the faces that <see cref="Prepare"/> rendered and makes their textures (on the window's thread).</summary>
    public FontSet(Task<Rendered?[]> prepared, string directory, Action<string> log)
    {
        var faces = prepared.GetAwaiter().GetResult();
        Normal = Upload(faces[0]);
        Bold = Upload(faces[1]) ?? Normal;
        Digital = Upload(faces[2]) ?? Bold;
        if (Normal is null)
        {
            log($"font: no DejaVuSans.ttf in {directory}; using the built-in font");
        }
    }

    /// <summary>Renders the three faces' glyphs and atlases on a worker thread; needs no window.</summary>
    public static Task<Rendered?[]> Prepare(string directory, Action<string> log) => Task.Run(() =>
    {
        var codepoints = Codepoints();
        var faces = new Rendered?[Files.Length];
        Parallel.For(0, Files.Length, i => faces[i] = Render(Path.Combine(directory, Files[i]), codepoints, log));
        return faces;
    });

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

    /// <summary>A face's glyphs and its atlas with its smaller copies, made on the CPU.</summary>
    public sealed class Rendered
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count;
        internal Raylib_cs.Image Atlas;
    }

    private static Rendered? Render(string path, int[] codepoints, Action<string> log)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, LoadSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            log($"font: cannot load {path}");
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);

        // The atlas's smaller copies are made here: the GPU's own mipmap pass is slow on software renderers.
        Raylib.ImageMipmaps(ref atlas);
        return new Rendered { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    private Font? Upload(Rendered? face)
    {
        if (face is null)
        {
            return null;
        }

        var font = new Font
        {
            BaseSize = LoadSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = Raylib.LoadTextureFromImage(face.Atlas),
        };
        Raylib.UnloadImage(face.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _loaded.Add(font);
        return font;
    }
}
