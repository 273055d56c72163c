using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Brings the first-run hint up the first time the table stands uncovered (no login panel, panel,
/// dialog or full-screen advert over it), unless this data folder has seen it. Once a run at most.
/// </summary>
public sealed class FirstRunHintCue : Component
{
    public FirstRunHint? hint;

    protected override void Start()
    {
        if (FirstRunRecord.Seen)
        {
            enabled = false;
        }
    }

    protected override void Update()
    {
        if (gameObject.Scene.Input.TopModal is not null || AdvertHold.AdvertUp)
        {
            return;
        }

        hint?.Show();
        enabled = false;
    }
}
