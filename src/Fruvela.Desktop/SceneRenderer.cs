/*
 * Paints a scene's objects through raylib, clipped to the letterbox's portrait area. Draw walks
 * the draw order once: LookOf combines the parent's stored look with the object's own mask, fade
 * and button state, and the picture, field and text methods turn that look into a position with
 * Place and a colour with Tint. Parents must precede their children in that order, or a child
 * starts from a plain look. Looks last one frame; wrapped lines, LED fits and shrunk sizes are
 * kept across frames. Draw belongs inside an open raylib drawing frame.
 */
using System.Numerics;
using Fruvela.Engine;
using Raylib_cs;
using EColor = Fruvela.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Fruvela.Desktop;

/// <summary>
/// Draws the scene in drawing order: images and raw images (tinted, faded, rotated about their centre),
/// input fields, then texts. Fading groups multiply everything below them; a pressed button and its
/// children are drawn darker and 2 px lower, a disabled one greyed and dimmed. A clipping object
/// keeps everything under it inside its rectangle. LED digits are fitted to their panel whatever their
/// length. Wrapped lines are kept between frames, so a frame at rest makes no new objects.
/// </summary>
public sealed class SceneRenderer(Scene scene, TextureCache textures, FontSet fonts)
{
    // A pressed button keeps its colour and sinks: darker than at rest, never greyed like a disabled one.
    private const float PressedDrop = 3f;
    /// <summary>
    /// Multiplies red, green and blue but not alpha; a pressed button inside another pressed one
    /// gets 0.86 x 0.86, about 0.74.
    /// </summary>
    private const float PressedShade = 0.86f;

    /// <summary>Wrapped texts kept at most; the cache starts afresh beyond it.</summary>
    private const int MostWrapped = 512;

    /// <summary>Fitted one-line texts kept before those of destroyed objects are let go.</summary>
    private const int MostShrunk = 256;

    /// <summary>
    /// Holds the looks of the objects already visited in this frame, so that children can start
    /// from their parent's; Draw empties it before each walk.
    /// </summary>
    private readonly Dictionary<GameObject, Look> _looks = [];
    /// <summary>
    /// Size and width are window pixels, so resizing the window makes new keys and leaves the old
    /// ones behind until the cache is cleared.
    /// </summary>
    private readonly Dictionary<(string Body, float Size, float Width, FontStyle Style), string[]> _wrapped = [];
    private readonly Dictionary<Text, LedText> _leds = [];
    private readonly Dictionary<Text, (string Body, float AskedSize, float Width, float Size)> _shrunk = [];

    public void Draw(Letterbox box)
    {
        var area = new Clip(box.AreaX, box.AreaY, box.AreaX + box.AreaWidth, box.AreaY + box.AreaHeight);
        var scissor = area;
        Raylib.BeginScissorMode(area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);
        _looks.Clear();
        var order = scene.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            var look = LookOf(o, area, box);
            // Stored before the visibility test below, because the children of a faded-out or
            // fully clipped object must still inherit its zero alpha or empty clip.
            _looks[o] = look;
            if (look.Alpha <= 0.001f || look.Clip.IsEmpty)
            {
                continue;
            }

            // The scissor is set again only when the clip differs from the one in force, since
            // each raylib scissor change flushes the batched drawing. A later Begin replaces the
            // earlier rectangle, so the single End after the loop is enough.
            if (look.Clip != scissor)
            {
                scissor = look.Clip;
                Raylib.BeginScissorMode(scissor.X0, scissor.Y0, scissor.X1 - scissor.X0, scissor.Y1 - scissor.Y0);
            }

            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.enabled)
                {
                    continue;
                }

                // Pictures are drawn in component order, and the field and text follow after this
                // loop wherever they stand in the list. An image without a sprite still draws, as
                // a plain rectangle, while a raw image without a texture draws nothing.
                switch (c)
                {
                    case Fruvela.Engine.Image image:
                        DrawPicture(o, image.sprite, image.color, image.preserveAspect, look, box);
                        break;
                    case RawImage raw when raw.texture is not null:
                        DrawPicture(o, raw.texture, raw.color, false, look, box);
                        break;
                }
            }

            if (o.GetComponent<InputField>() is { enabled: true } field)
            {
                DrawField(o, field, look, box);
            }

            // The ghost's length counts too, so an LED panel with an empty value still shows its
            // unlit segments.
            if (o.GetComponent<Text>() is { enabled: true } text && text.text.Length + text.ghostText.Length > 0)
            {
                DrawText(o, text, look, box);
            }
        }

        Raylib.EndScissorMode();
    }

    private Look LookOf(GameObject o, Clip area, Letterbox box)
    {
        // The parent's look is found only if the parent was visited earlier in this frame; a root
        // object starts at full alpha and shade, clipped to the portrait area.
        var look = o.Parent is { } p && _looks.TryGetValue(p, out var parentLook) ? parentLook : Look.Plain(area);
        if (o.GetComponent<RectMask>() is { enabled: true })
        {
            var (x, y, w, h) = box.CanvasToWindow(o.transform.WorldRect);
            // Edges are rounded outwards so that a partly covered pixel is kept: a mask from 10.4
            // to 30.6 clips to 10 and 31. Intersecting with the inherited clip means a nested mask
            // can narrow the visible area but not widen it.
            look = look with { Clip = look.Clip.Intersect(new Clip((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(x + w), (int)MathF.Ceiling(y + h))) };
        }

        if (o.GetComponent<CanvasGroup>() is { enabled: true } group)
        {
            look = look with { Alpha = look.Alpha * Math.Clamp(group.alpha, 0f, 1f) };
        }

        if (o.GetComponent<Button>() is { enabled: true } button)
        {
            // Pressed is tested first, so a button that is both pressed and not interactable sinks
            // without turning grey. The disabled flag is only ever set here, so it reaches
            // everything below the button.
            if (button.IsPressed)
            {
                look = look with { Shade = look.Shade * PressedShade, Drop = look.Drop + PressedDrop };
            }
            else if (!button.interactable)
            {
                look = look with { Disabled = true };
            }
        }

        return look;
    }

    private void DrawPicture(GameObject o, Sprite? sprite, EColor color, bool preserveAspect, Look look, Letterbox box)
    {
        var (x, y, w, h) = Place(o, look, box);
        var tint = Tint(color, look);
        // Tested after rounding to a byte, so an alpha too faint to reach 1 of 255 costs no draw
        // call or texture lookup.
        if (tint.A == 0)
        {
            return;
        }

        var rotation = o.transform.rotation;
        if (sprite is null)
        {
            // raylib places the origin point at the rectangle's x and y and turns about it.
            // Passing the centre as position and half the size as origin therefore rotates the
            // picture about its middle; the textured draw below does the same.
            Raylib.DrawRectanglePro(new Rectangle(x + (w / 2), y + (h / 2), w, h), new Vector2(w / 2, h / 2), rotation, tint);
            return;
        }

        if (preserveAspect)
        {
            // The smaller ratio makes the whole sprite fit: 100 x 50 in a 60 x 60 box gives
            // min(0.6, 1.2) = 0.6, so it is drawn 60 x 30 and moved down 15 to stay centred.
            var fit = MathF.Min(w / sprite.Width, h / sprite.Height);
            var fw = sprite.Width * fit;
            var fh = sprite.Height * fit;
            x += (w - fw) / 2;
            y += (h - fh) / 2;
            w = fw;
            h = fh;
        }

        var scale = o.transform.WorldScale;
        // A negative source width or height makes raylib mirror the texture, which is how a
        // negative world scale shows as a flip while the destination stays in place.
        var source = new Rectangle(0, 0, scale.X < 0 ? -sprite.Width : sprite.Width, scale.Y < 0 ? -sprite.Height : sprite.Height);
        var texture = textures.Get(sprite);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x + (w / 2), y + (h / 2), w, h), new Vector2(w / 2, h / 2), rotation, tint);
    }

    private void DrawField(GameObject o, InputField field, Look look, Letterbox box)
    {
        var (x, y, w, h) = Place(o, look, box);
        var rect = new Rectangle(x, y, w, h);
        // The field paints its own background and border only when the object has no image
        // component to serve as its frame.
        if (o.GetComponent<Fruvela.Engine.Image>() is null)
        {
            Raylib.DrawRectangleRounded(rect, 0.2f, 6, Tint(EColor.FromRgb(0x0E0C16, 0.92f), look));
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.2f, 6, MathF.Max(1f, 2f * box.Scale), Tint(field.isFocused ? EColor.FromRgb(0xFFC83A) : EColor.FromRgb(0x6A6480), look));
        }

        var size = field.fontSize * box.Scale;
        var font = fonts.For(FontStyle.Normal, field.text);
        var spacing = fonts.SpacingFor(FontStyle.Normal, size);
        var pad = 12f * box.Scale;
        var room = w - (2 * pad);
        var ty = y + ((h - size) / 2);
        if (field.text.Length == 0)
        {
            // The scroll position lives on the field and carries over between frames, so it is
            // reset here; otherwise the caret code below would start from an old offset.
            field.firstVisible = 0;
            if (field.placeholder.Length > 0)
            {
                DrawClipped(field.placeholder, font, size, spacing, x + pad, ty, room, Tint(EColor.FromRgb(0x8A84A0), look));
            }
        }
        else
        {
            var shown = field.DisplayText;
            // The caret is limited to the displayed text's length, and the stored scroll position
            // to the caret, so the slices below stay in range after the text gets shorter.
            var caret = Math.Min(field.caretPosition, shown.Length);
            var first = FirstVisible(shown, caret, Math.Clamp(field.firstVisible, 0, caret), font, size, spacing, room);
            field.firstVisible = first;
            DrawClipped(shown[first..], font, size, spacing, x + pad, ty, room, Tint(EColor.FromRgb(0xF4F0FF), look));
        }

        // The caret shows steadily right after an edit, then blinks.
        if (field.isFocused && (scene.World.Clock.Time - field.lastEditTime) % 1.0 < 0.6)
        {
            // The remainder of the time since the last edit decides visibility: at 0.3 s or 1.3 s
            // the caret shows, at 1.7 s the remainder is 0.7 and it is hidden.
            var display = field.DisplayText;
            var caret = Math.Min(field.caretPosition, display.Length);
            // Only the text between the first visible character and the caret is measured, so the
            // caret lines up with the scrolled text; an empty stretch puts it at the left padding.
            var before = caret > field.firstVisible ? display[field.firstVisible..caret] : "";
            var cx = x + pad + (before.Length > 0 ? Raylib.MeasureTextEx(font, before, size, spacing).X : 0f) + box.Scale;
            Raylib.DrawRectangleRec(new Rectangle(cx, ty, MathF.Max(1.5f, 2.5f * box.Scale), size), Tint(EColor.FromRgb(0xFFC83A), look));
        }
    }

    /// <summary>
    /// The first character to show so that the caret stays inside the box: the text scrolls left as the
    /// caret passes the right edge and back as it passes the left edge, and fills the box when it can.
    /// </summary>
    private static int FirstVisible(string shown, int caret, int first, Font font, float size, float spacing, float room)
    {
        float Width(int from, int to) => to > from ? Raylib.MeasureTextEx(font, shown[from..to], size, spacing).X : 0f;
        if (caret < first)
        {
            first = caret;
        }

        // With characters 10 wide, room for 50 and the caret at the end of eight, first moves from
        // 0 to 3, leaving five characters before the caret.
        while (first < caret && Width(first, caret) > room)
        {
            first++;
        }

        // Steps back only while the whole tail fits, so the caret stays in view. In the same
        // example, cutting the text to six characters moves first from 3 to 1, which fills the box
        // again.
        while (first > 0 && Width(first - 1, shown.Length) <= room)
        {
            first--;
        }

        return first;
    }

    /// <summary>Draws one line and cuts it at the box's right edge.</summary>
    private static void DrawClipped(string line, Font font, float size, float spacing, float x, float y, float room, RColor color)
    {
        var end = line.Length;
        // Drops whole characters from the end until the line fits, so no glyph is cut in half; if
        // not even one fits, nothing is drawn.
        while (end > 0 && Raylib.MeasureTextEx(font, line[..end], size, spacing).X > room)
        {
            end--;
        }

        if (end > 0)
        {
            Raylib.DrawTextEx(font, line[..end], new Vector2(x, y), size, spacing, color);
        }
    }

    private void DrawText(GameObject o, Text text, Look look, Letterbox box)
    {
        var (x, y, w, h) = Place(o, look, box);
        var size = MathF.Max(1f, text.fontSize * box.Scale);
        var font = fonts.For(text.fontStyle, text.text);
        var body = text.text;
        if (text.shrinkToFit && body.Length > 0 && !body.Contains('\n', StringComparison.Ordinal))
        {
            // Runs before the LED fit, so a digital text with shrinking on is fitted to its panel
            // from the already reduced size.
            size = Shrunk(text, font, size, w);
        }

        if (text.fontStyle == FontStyle.Digital)
        {
            var led = Led(text, font, size, w);
            size = led.Size;
            var ledSpacing = fonts.SpacingFor(text.fontStyle, size);
            if (led.Ghost.Length > 0)
            {
                // Painted first, at 14% of the text's alpha, so that the glow and the lit digits
                // lie over the unlit segments.
                DrawBlock(led.Ghost, font, size, ledSpacing, text.fontStyle, text.alignment, x, y, w, h, Tint(text.color.WithAlpha(text.color.a * 0.14f), look));
            }

            var glow = Tint(text.color.WithAlpha(text.color.a * 0.22f), look);
            // The glow is eight faint copies shifted by 4.5% of the size, at least one pixel:
            // digits 100 px high spread by 4.5 px.
            var r = MathF.Max(1f, size * 0.045f);
            foreach (var (dx, dy) in GlowOffsets)
            {
                DrawBlock(led.Body, font, size, ledSpacing, text.fontStyle, text.alignment, x + (dx * r), y + (dy * r), w, h, glow);
            }

            DrawBlock(led.Body, font, size, ledSpacing, text.fontStyle, text.alignment, x, y, w, h, Tint(text.color, look));
            return;
        }

        DrawBlock(body, font, size, fonts.SpacingFor(text.fontStyle, size), text.fontStyle, text.alignment, x, y, w, h, Tint(text.color, look));
    }

    /// <summary>The size a one-line text is drawn at to fit its width (at least half its own), measured again only when its text, size or width changes.</summary>
    private float Shrunk(Text text, Font font, float size, float width)
    {
        var body = text.text;
        // The string is compared by reference, which costs nothing per frame; an equal text in a
        // new string object is merely measured once more.
        if (_shrunk.TryGetValue(text, out var fit) && ReferenceEquals(fit.Body, body) && fit.AskedSize == size && fit.Width == width)
        {
            return fit.Size;
        }

        var wide = Raylib.MeasureTextEx(font, body, size, fonts.SpacingFor(text.fontStyle, size)).X;
        // At size 40 in a width of 200, a text measuring 250 is drawn at 32. One measuring 500
        // would need 16 but stops at 20, and DrawBlock then wraps it if it has spaces.
        var shrunk = wide > width ? MathF.Max(size / 2, size * width / wide) : size;
        // Entries of living texts stay, so the map can grow past this limit when more of them are
        // shown.
        if (_shrunk.Count >= MostShrunk)
        {
            // Rows come and go with each leaderboard answer: forget the labels of destroyed ones.
            foreach (var gone in _shrunk.Keys.Where(t => t.gameObject.IsDestroyed).ToList())
            {
                _shrunk.Remove(gone);
            }
        }

        _shrunk[text] = (body, size, width, shrunk);
        return shrunk;
    }

    /// <summary>The counter's fit to its panel, made again only when its text, size or panel changes.</summary>
    private LedText Led(Text text, Font font, float size, float width)
    {
        var body = text.text;
        if (_leds.TryGetValue(text, out var led) && ReferenceEquals(led.Source, body) && ReferenceEquals(led.SourceGhost, text.ghostText) && led.AskedSize == size && led.Width == width)
        {
            return led;
        }

        // For example, value "42" over ghost "888" becomes " 42" over "888", while "12345" widens
        // the ghost to "88888" and is drawn smaller if that row is too wide.
        led = Fit(text, font, size, width);
        _leds[text] = led;
        return led;
    }

    // Apart from Led, so the measuring closure is made only when a counter changes.
    private LedText Fit(Text text, Font font, float size, float width)
    {
        // Spacing is looked up for the size being measured, so the measured width agrees with what
        // DrawText later draws at that size.
        var fit = LedFit.For(text.text, text.ghostText, size, width, (t, s) => Raylib.MeasureTextEx(font, t, s, fonts.SpacingFor(FontStyle.Digital, s)).X);
        return new LedText(text.text, text.ghostText, size, width, fit.Size, fit.Body, fit.Ghost);
    }

    /// <summary>
    /// The diagonals use 0.7 because 0.7 x 1.414 is about 0.99, which puts all eight copies at
    /// nearly the same distance.
    /// </summary>
    private static readonly (float X, float Y)[] GlowOffsets = [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, 0.7f), (0.7f, -0.7f), (-0.7f, 0.7f)];

    /// <summary>Draws a text wrapped into the rectangle, aligned as asked.</summary>
    private void DrawBlock(string body, Font font, float size, float spacing, FontStyle style, TextAnchor anchor, float x, float y, float w, float h, RColor color)
    {
        if (color.A == 0 || body.Length == 0)
        {
            return;
        }

        var lines = Wrapped(body, font, size, spacing, style, w);
        var lineHeight = size * 1.12f;
        // The last line adds only its own size, without the gap below it: three lines at size 20
        // take 2 x 22.4 + 20 = 64.8. A block taller than its rectangle spills downwards, upwards
        // or both ways, depending on the anchor.
        var blockHeight = (lineHeight * (lines.Length - 1)) + size;
        var top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => y + h - blockHeight,
            _ => y + ((h - blockHeight) / 2),
        };
        foreach (var line in lines)
        {
            var lw = Raylib.MeasureTextEx(font, line, size, spacing).X;
            var left = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => x,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => x + w - lw,
                _ => x + ((w - lw) / 2),
            };
            // Glyphs start on whole pixels, but top itself stays unrounded, so rounding errors do
            // not add up over many lines.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(left), MathF.Round(top)), size, spacing, color);
            top += lineHeight;
        }
    }

    /// <summary>The lines of a text wrapped to a width, kept for the next frames.</summary>
    private string[] Wrapped(string body, Font font, float size, float spacing, FontStyle style, float width)
    {
        // Spacing is not part of the key because DrawBlock's callers derive it from the style and
        // size that are.
        var key = (body, size, width, style);
        if (_wrapped.TryGetValue(key, out var kept))
        {
            return kept;
        }

        if (_wrapped.Count >= MostWrapped)
        {
            // Dropping everything costs one frame of wrapping the visible texts again and needs no
            // record of which entries are old.
            _wrapped.Clear();
        }

        var lines = new List<string>();
        foreach (var paragraph in body.Split('\n'))
        {
            // A paragraph without spaces has no place to break and stays on one line even when too
            // wide; an empty one is kept as a blank line.
            if (Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= width || !paragraph.Contains(' ', StringComparison.Ordinal))
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                // Words are added while the line still fits, and a single word wider than the box
                // gets a line of its own. Splitting keeps empty words, so double spaces inside a
                // line survive, but those at its start vanish.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            lines.Add(line);
        }

        kept = [.. lines];
        _wrapped[key] = kept;
        return kept;
    }

    private static (float X, float Y, float W, float H) Place(GameObject o, Look look, Letterbox box)
    {
        var (x, y, w, h) = box.CanvasToWindow(o.transform.WorldRect);
        // The drop is in canvas units: 3 at a scale of 0.5 lowers the object by 1.5 window pixels.
        return (x, y + (look.Drop * box.Scale), w, h);
    }

    private static RColor Tint(EColor c, Look look)
    {
        var r = c.r * look.Shade;
        var g = c.g * look.Shade;
        var b = c.b * look.Shade;
        var a = c.a * look.Alpha;
        if (look.Disabled)
        {
            // Taken from all three channels before any is overwritten. Pure red gives a grey of
            // 0.3 and ends near (0.33, 0.18, 0.19), a dim tone with a trace of its hue; white ends
            // at (0.64, 0.64, 0.65).
            var grey = (0.3f * r) + (0.59f * g) + (0.11f * b);
            r = (0.6f * ((0.25f * r) + (0.75f * grey))) + 0.04f;
            g = (0.6f * ((0.25f * g) + (0.75f * grey))) + 0.04f;
            b = (0.6f * ((0.25f * b) + (0.75f * grey))) + 0.05f;
            a *= 0.85f;
        }

        return new RColor(Byte(r), Byte(g), Byte(b), Byte(a));
    }

    /// <summary>
    /// The clamp comes before the cast, so a channel above 1 becomes 255 instead of wrapping round
    /// to a dark value.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Source, SourceGhost, AskedSize and Width are the inputs Led compares to decide whether the
    /// fit still holds; Size, Body and Ghost are the result.
    /// </summary>
    private sealed record LedText(string Source, string SourceGhost, float AskedSize, float Width, float Size, string Body, string Ghost);

    /// <summary>
    /// Alpha and Shade multiply down the tree, Drop adds up, Disabled stays set once set, and Clip
    /// only shrinks.
    /// </summary>
    private readonly record struct Look(float Alpha, float Shade, float Drop, bool Disabled, Clip Clip)
    {
        public static Look Plain(Clip area) => new(1f, 1f, 0f, false, area);
    }

    /// <summary>A window rectangle drawing is kept inside: left, top, right, bottom in pixels.</summary>
    private readonly record struct Clip(int X0, int Y0, int X1, int Y1)
    {
        /// <summary>
        /// Rectangles that do not overlap intersect to crossed edges, such as 0 to 100 with 120 to
        /// 150 giving 120 to 100; this test catches them before a negative size could reach the
        /// scissor.
        /// </summary>
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public Clip Intersect(Clip o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }
}
