using System.Runtime.CompilerServices;
using Fruvela.Engine;
using Raylib_cs;

namespace Fruvela.Desktop;

/// <summary>
/// One GPU texture per sprite, uploaded the first time it is drawn, with bilinear filtering; released
/// run-time pictures are freed, and so are those of pictures nothing holds any more.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Calls of <see cref="FreeReleased"/> between looks for textures of pictures that are gone.</summary>
    private const int SweepEvery = 64;

    private readonly ConditionalWeakTable<Sprite, Holder> _bySprite = [];
    private readonly List<(WeakReference<Sprite> Sprite, Texture2D Texture)> _all = [];
    private int _sinceSweep;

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
        _all.Add((new WeakReference<Sprite>(sprite), texture));
        return texture;
    }

    /// <summary>Frees the card's copies of pictures the game has released.</summary>
    public void FreeReleased(TextureLedger ledger)
    {
        while (ledger.TryTakeReleased(out var sprite))
        {
            if (_bySprite.TryGetValue(sprite, out var held))
            {
                Raylib.UnloadTexture(held.Texture);
                _all.RemoveAll(t => t.Texture.Id == held.Texture.Id);
                _bySprite.Remove(sprite);
            }
        }

        if (++_sinceSweep >= SweepEvery)
        {
            _sinceSweep = 0;
            FreeForgotten();
        }
    }

    /// <summary>A picture that was collected is never drawn again; its texture would stay on the card for good.</summary>
    private void FreeForgotten()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].Sprite.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_all[i].Texture);
                _all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, t) in _all)
        {
            Raylib.UnloadTexture(t);
        }

        _all.Clear();
        _bySprite.Clear();
    }

    private sealed record Holder(Texture2D Texture);
}
