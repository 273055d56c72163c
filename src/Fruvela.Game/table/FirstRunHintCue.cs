using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Brings the first-run hint up the first time the table stands uncovered (no login panel, panel,
/// dialog or full-screen advert over it), unless this data folder has seen it. Once a run at most.
/// </summary>
public sealed class FirstRunHintCue : Component
{
    public FirstRunHint? hint;

    private readonly List<Modal> _layers = [];

    protected override void Start()
    {
        if (FirstRunRecord.Seen)
        {
            enabled = false;
            return;
        }

        // The modal layers that can cover the table, found once: a handful looked at each frame costs next
        // to nothing, where a walk of the drawn objects made a headless frame at rest a third slower.
        foreach (var o in gameObject.Scene.AllObjects)
        {
            if (o.GetComponent<Modal>() is { } layer && o != hint?.gameObject)
            {
                _layers.Add(layer);
            }
        }
    }

    protected override void Update()
    {
        if (AdvertHold.AdvertUp)
        {
            return;
        }

        foreach (var layer in _layers)
        {
            if (layer.isActiveAndEnabled)
            {
                return;
            }
        }

        hint?.Show();
        enabled = false;
    }
}
