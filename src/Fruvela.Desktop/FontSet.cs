using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// The faces texts are drawn in: DejaVu Sans, Sans Bold and Sans Mono Bold (for LED digits), loaded
/// large with smooth filtering; raylib's built-in font stands in for any face that is missing. The
/// glyphs are rendered on another thread (<see cref="Prepare"/>) while the window opens; only the
/// atlas textures are made on the window's thread. A text with a character not yet loaded has the
/// face rendered again with it on a worker thread, and the new atlas replaces the old between draws;
/// until then, and for good where the face lacks it, the character draws as a box.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rendered at; drawing scales them down.</summary>
    public const int LoadSize = 96;

    /// <summary>Most codepoints a face loads; past that a character draws as the box, so an atlas stays a sane size.</summary>
    public const int MostCodepoints = 1024;

    private const int GlyphPadding = 4;

    private static readonly FaceName[] Names = [FaceFiles.Normal, FaceFiles.Bold, FaceFiles.Digital];

    private readonly Face? _normal;
    private readonly Face? _bold;
    private readonly Face? _digital;
    private readonly Action<string> _log;

    /// <summary>Takes the faces that <see cref="Prepare"/> rendered and makes their textures (on the window's thread).</summary>
    public FontSet(Task<Prepared?[]> prepared, Action<string> log)
    {
        var faces = prepared.GetAwaiter().GetResult();
        _log = log;
        _normal = Face.Upload(faces[0]);
        _bold = Face.Upload(faces[1]) ?? _normal;
        _digital = Face.Upload(faces[2]) ?? _bold;
        if (_normal is null)
        {
            log("font: no DejaVuSans.ttf beside the program or on the system; using the built-in font");
        }
    }

    /// <summary>Finds and renders the three faces on a worker thread; needs no window.</summary>
    public static Task<Prepared?[]> Prepare(string? configuredFolder, Action<string> log) => Task.Run(() =>
    {
        var codepoints = BaseCodepoints();
        var faces = new Prepared?[Names.Length];
        Parallel.For(0, Names.Length, i =>
        {
            var path = FaceFiles.Find(Names[i], configuredFolder, AppContext.BaseDirectory, FaceFiles.SystemLookup);
            if (path is null)
            {
                return;
            }

            var data = File.ReadAllBytes(path);
            var glyphs = FaceGlyphs.Render(data, codepoints, LoadSize, GlyphPadding);
            log(glyphs is null ? $"font: cannot load {path}" : $"font: {Names[i].File} from {path}");
            faces[i] = glyphs is null ? null : new Prepared(Names[i].File, data, glyphs);
        });
        return faces;
    });

    /// <summary>Whether a real scalable face was found (else every text uses the built-in font).</summary>
    public bool HasScalableFont => _normal is not null;

    /// <summary>Rises whenever a face took new glyphs: what was drawn before may look different now.</summary>
    public int Version { get; private set; }

    public Font For(FontStyle style) => Of(style) is { } face ? Current(face) : Raylib.GetFontDefault();

    /// <summary>The font for a text, asking for any of its characters that the face has not loaded yet.</summary>
    public Font For(FontStyle style, string text)
    {
        if (Of(style) is not { } face)
        {
            return Raylib.GetFontDefault();
        }

        face.Want(text);
        return Current(face);
    }

    /// <summary>
    /// Puts in place any face rendered again with new characters (between frames, so the window can be
    /// drawn anew for it) and returns <see cref="Version"/>.
    /// </summary>
    public int TakeFinishedGlyphs()
    {
        // Called every frame: three checks, no array made for them.
        TakeFinished(_normal);
        TakeFinished(_bold);
        TakeFinished(_digital);
        return Version;
    }

    /// <summary>Letter spacing that suits a face at a size.</summary>
    public float SpacingFor(FontStyle style, float size) => HasScalableFont ? (style == FontStyle.Digital ? size * 0.06f : 0f) : size / 10f;

    public void Dispose()
    {
        foreach (var face in new[] { _normal, _bold, _digital }.Distinct())
        {
            face?.Dispose();
        }
    }

    private Face? Of(FontStyle style) => style switch
    {
        FontStyle.Bold => _bold,
        FontStyle.Digital => _digital,
        _ => _normal,
    };

    private void TakeFinished(Face? face)
    {
        if (face is not null)
        {
            _ = Current(face);
        }
    }

    private Font Current(Face face)
    {
        if (face.TakeRendered() is (var added, var lacking))
        {
            Version++;
            _log($"font: {face.Name} took {added} more character(s); {lacking} of them not in the face, drawn as a box");
        }

        return face.Font;
    }

    private static int[] BaseCodepoints()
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

    /// <summary>A face found and rendered before the window opened.</summary>
    public sealed record Prepared(string Name, byte[] Data, FaceGlyphs Glyphs);

    /// <summary>One face: its file's bytes, the font drawn now, and a rendering with more glyphs under way.</summary>
    private sealed unsafe class Face(Prepared prepared) : IDisposable
    {
        private readonly HashSet<int> _known = [.. prepared.Glyphs.Loaded, .. prepared.Glyphs.Lacking];
        private int[] _loaded = prepared.Glyphs.Loaded;
        private Task<FaceGlyphs?>? _rendering;
        private int[] _asked = [];

        public Font Font { get; private set; }

        public string Name => prepared.Name;

        public static Face? Upload(Prepared? prepared)
        {
            if (prepared is null)
            {
                return null;
            }

            var face = new Face(prepared);
            face.Font = Make(prepared.Glyphs);
            return face;
        }

        /// <summary>Starts rendering the face again with the text's new characters, unless a rendering is under way.</summary>
        public void Want(string text)
        {
            if (_rendering is not null || _loaded.Length >= MostCodepoints)
            {
                return;
            }

            List<int>? wanted = null;
            foreach (var rune in text.EnumerateRunes())
            {
                if (!_known.Contains(rune.Value))
                {
                    (wanted ??= []).Add(rune.Value);
                }
            }

            if (wanted is not null)
            {
                StartRendering(wanted);
            }
        }

        // Apart from Want, so the closure the rendering task needs is made only when it starts.
        private void StartRendering(List<int> wanted)
        {
            _asked = [.. _loaded.Concat(wanted.Distinct()).Take(MostCodepoints)];
            var asked = _asked;
            _rendering = Task.Run(() => FaceGlyphs.Render(prepared.Data, asked, LoadSize, GlyphPadding));
        }

        /// <summary>Puts a finished rendering in place of the font drawn now; the characters it added and how many of those the face lacks.</summary>
        public (int Added, int Lacking)? TakeRendered()
        {
            if (_rendering is not { IsCompleted: true } done)
            {
                return null;
            }

            _rendering = null;
            if (!done.IsCompletedSuccessfully || done.Result is not { } glyphs)
            {
                // Not asked for again: these characters draw as the box.
                _known.UnionWith(_asked);
                return null;
            }

            var added = glyphs.Loaded.Length - _loaded.Length + glyphs.Lacking.Length;

            foreach (var c in glyphs.Lacking)
            {
                _known.Add(c);
            }

            foreach (var c in glyphs.Loaded)
            {
                _known.Add(c);
            }

            _loaded = glyphs.Loaded;

            // What is already batched for drawing still uses the old atlas: draw it before that goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(Font);
            Font = Make(glyphs);
            return (added, glyphs.Lacking.Length);
        }

        public void Dispose()
        {
            if (_rendering is not null)
            {
                _rendering.Wait();
                _rendering.Result?.Free();
                _rendering = null;
            }

            Raylib.UnloadFont(Font);
        }

        private static Font Make(FaceGlyphs glyphs)
        {
            var font = new Font
            {
                BaseSize = LoadSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs.Glyphs,
                Recs = glyphs.Recs,
                Texture = Raylib.LoadTextureFromImage(glyphs.Atlas),
            };
            Raylib.UnloadImage(glyphs.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
    }
}
