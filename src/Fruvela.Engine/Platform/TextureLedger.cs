using System.Collections.Concurrent;

namespace Fruvela.Engine;

/// <summary>
/// Pictures made at run time (downloads) that hold memory until released. A host that uploaded one
/// to the graphics card takes the released ones and frees their copies there.
/// </summary>
public sealed class TextureLedger
{
    private readonly HashSet<Sprite> _live = [];
    private readonly ConcurrentQueue<Sprite> _released = new();

    /// <summary>Run-time pictures not yet released.</summary>
    public int LiveCount => _live.Count;

    public void Track(Sprite sprite) => _live.Add(sprite);

    /// <summary>Lets go of a run-time picture; pictures of the scene's own art are not tracked and are left alone.</summary>
    public void Release(Sprite? sprite)
    {
        if (sprite is not null && _live.Remove(sprite))
        {
            _released.Enqueue(sprite);
        }
    }

    public bool TryTakeReleased(out Sprite sprite) => _released.TryDequeue(out sprite!);
}
