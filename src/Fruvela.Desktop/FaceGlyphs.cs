using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// A face's glyphs rendered on the CPU with their atlas and its smaller copies: the codepoints the face
/// has, then a box. Raylib draws a codepoint that is not among a font's glyphs as the last glyph whose
/// value is '?', so the box is given that value after the real '?': whatever the face lacks draws as a box.
/// </summary>
public sealed unsafe class FaceGlyphs
{
    private const int QuestionMark = '?';

    private FaceGlyphs(GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas, int[] loaded, int[] lacking)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
        Loaded = loaded;
        Lacking = lacking;
    }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    /// <summary>Glyphs in the atlas, the box included.</summary>
    public int Count { get; }

    internal Raylib_cs.Image Atlas { get; }

    /// <summary>The codepoints that have glyphs of their own.</summary>
    public int[] Loaded { get; }

    /// <summary>Codepoints asked for that the face does not have (drawn as the box).</summary>
    public int[] Lacking { get; }

    /// <summary>The value of the glyph at an index (for checks: the box is the last, valued '?').</summary>
    public int ValueAt(int index) => Glyphs[index].Value;

    /// <summary>Renders the codepoints of a face file's bytes at a pixel size; none when the file is no font.</summary>
    public static FaceGlyphs? Render(byte[] file, IReadOnlyList<int> codepoints, int size, int padding)
    {
        var asked = codepoints.ToArray();
        GlyphInfo* rendered;
        fixed (byte* data = file)
        fixed (int* points = asked)
        {
            rendered = Raylib.LoadFontData(data, file.Length, size, points, asked.Length, FontType.Default);
        }

        if (rendered == null)
        {
            return null;
        }

        // A codepoint the face lacks comes back with no picture and no advance; drop it, so it draws as the box.
        var kept = new List<int>(asked.Length);
        var lacking = new List<int>();
        for (var i = 0; i < asked.Length; i++)
        {
            var g = rendered[i];
            if (g.Image.Data == null && g.AdvanceX == 0 && !IsInvisible(g.Value))
            {
                lacking.Add(g.Value);
            }
            else
            {
                kept.Add(i);
            }
        }

        var count = kept.Count + 1;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (var i = 0; i < kept.Count; i++)
        {
            glyphs[i] = rendered[kept[i]];
        }

        glyphs[count - 1] = Box(glyphs, kept.Count, size);
        Raylib.MemFree(rendered);

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, padding, 0);

        // The atlas's smaller copies are made here: the GPU's own mipmap pass is slow on software renderers.
        Raylib.ImageMipmaps(ref atlas);
        var loaded = new int[kept.Count];
        for (var i = 0; i < kept.Count; i++)
        {
            loaded[i] = glyphs[i].Value;
        }

        return new FaceGlyphs(glyphs, recs, count, atlas, loaded, [.. lacking]);
    }

    /// <summary>Frees what was rendered but never made into a font.</summary>
    public void Free()
    {
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
        Raylib.UnloadImage(Atlas);
    }

    /// <summary>
    /// The box: an outlined rectangle as tall as the face's capital H and sitting where it sits, in the
    /// one-byte grey the atlas is built from.
    /// </summary>
    private static GlyphInfo Box(GlyphInfo* glyphs, int count, int size)
    {
        var (height, top, left, advance) = ((int)(size * 0.72f), (int)(size * 0.2f), size / 12, (int)(size * 0.62f));
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Value == 'H' && glyphs[i].Image.Data != null)
            {
                (height, top, left, advance) = (glyphs[i].Image.Height, glyphs[i].OffsetY, glyphs[i].OffsetX, glyphs[i].AdvanceX);
                break;
            }
        }

        var width = Math.Max(4, (int)MathF.Round(height * 0.6f));
        var stroke = Math.Max(2, (int)MathF.Round(height * 0.09f));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < stroke || y < stroke || x >= width - stroke || y >= height - stroke;
                pixels[(y * width) + x] = edge ? (byte)255 : (byte)0;
            }
        }

        return new GlyphInfo
        {
            Value = QuestionMark,
            OffsetX = left,
            OffsetY = top,
            AdvanceX = Math.Max(advance, width + (2 * left)),
            Image = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>Characters that rightly draw nothing (joiners, marks of direction): no box for them.</summary>
    private static bool IsInvisible(int codepoint) =>
        Rune.IsValid(codepoint) && Rune.GetUnicodeCategory(new Rune(codepoint)) is UnicodeCategory.Format or UnicodeCategory.Control;
}
