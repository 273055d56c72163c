using System.Runtime.CompilerServices;
using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>One GPU texture per sprite, uploaded the first time it is drawn, with bilinear filtering.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Sprite, Holder> _bySprite = [];
    private readonly List<Texture2D> _all = [];

    public int Count => _all.Count;

    public unsafe Texture2D Get(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var held))
        {
            return held.Texture;
        }

        var smooth = sprite.Width > 64 || sprite.Height > 64;
        Texture2D texture;
        fixed (byte* pixels = sprite.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (smooth)
            {
                // Smaller copies made on the CPU: the GPU's own mipmap pass is slow on software renderers.
                var chain = Raylib.ImageCopy(image);
                Raylib.ImageMipmaps(ref chain);
                texture = Raylib.LoadTextureFromImage(chain);
                Raylib.UnloadImage(chain);
            }
            else
            {
                texture = Raylib.LoadTextureFromImage(image);
            }
        }

        // Big pictures drawn small keep their edges smooth.
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        _bySprite.Add(sprite, new Holder(texture));
        _all.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _all)
        {
            Raylib.UnloadTexture(t);
        }

        _all.Clear();
        _bySprite.Clear();
    }

    private sealed record Holder(Texture2D Texture);
}
