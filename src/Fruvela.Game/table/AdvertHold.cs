using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Holds the table's game while a full-screen advert covers it: the game's steps wait, and the sounds
/// that were playing when the advert came up are held and go on from where they were when it closes.
/// Web answers, the delayed save and the advert itself are not held.
/// </summary>
public sealed class AdvertHold
{
    private readonly List<AudioSource> _held = [];
    private bool _holding;

    /// <summary>Whether a full-screen advert is on screen now; the banner holds nothing.</summary>
    public static bool AdvertUp => World.HasCurrent && World.Current.Ads.Overlay is { FullScreenBusy: true };

    /// <summary>Follows the advert once a frame; true while the table's game must wait.</summary>
    public bool Step(Scene? scene)
    {
        var up = AdvertUp;
        if (up == _holding)
        {
            return up;
        }

        _holding = up;
        if (up)
        {
            HoldSounds(scene);
        }
        else
        {
            foreach (var source in _held)
            {
                source.UnPause();
            }

            _held.Clear();
        }

        return up;
    }

    private void HoldSounds(Scene? scene)
    {
        if (scene is null)
        {
            return;
        }

        foreach (var o in scene.AllObjects)
        {
            foreach (var c in o.Components)
            {
                if (c is AudioSource { isPlaying: true } source)
                {
                    source.Pause();
                    _held.Add(source);
                }
            }
        }
    }
}
