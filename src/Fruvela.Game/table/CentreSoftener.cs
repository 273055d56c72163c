using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// With reduced flashing, the centre lamp's blink (a large picture switching about three times a second)
/// is drawn as a slow glow instead: glass over the lamp shows its resting picture, and its lit picture
/// rises and falls on top once a second. The lamp's own sprite and timing stay as the table sets them.
/// </summary>
public sealed class CentreSoftener : Component
{
    public const float GlowRate = 1f;
    public const float ReleaseSeconds = 0.7f;
    public const float FadeOutSeconds = 0.3f;

    public Image? lamp;
    public Image? cover;
    public Image? glow;

    private Sprite? _last;
    private float _sinceChange = float.MaxValue;
    private float _t;
    private bool _engaged;
    private float _release = -1f;

    public bool Engaged => _engaged;

    /// <summary>How lit the centre lamp is drawn now, 0..1 (tests count how often it changes).</summary>
    public float DrawnLevel { get; private set; }

    protected override void Update()
    {
        if (lamp is null || cover is null || glow is null)
        {
            return;
        }

        var dt = Time.deltaTime;
        var sprite = lamp.sprite;
        var active = cover.sprite != sprite && sprite is not null;
        _sinceChange = sprite == _last ? _sinceChange + dt : 0f;
        _last = sprite;

        if (!PlayerSettings.ReducedFlashing)
        {
            Show(false, 0);
            DrawnLevel = active ? 1 : 0;
            return;
        }

        if (_sinceChange == 0 && !_engaged)
        {
            _engaged = true;
            _t = 0;
            _release = -1;
        }

        if (!_engaged)
        {
            DrawnLevel = active ? 1 : 0;
            return;
        }

        _t += dt;
        var level = 0.5f - (0.5f * MathF.Cos(MathF.Tau * GlowRate * _t));
        if (_sinceChange >= ReleaseSeconds && !active)
        {
            // The lamp rests: the glow fades out and the glass goes, showing the same resting picture.
            _release = _release < 0 ? level : _release;
            _release = Math.Max(0, _release - (dt / FadeOutSeconds));
            level = _release;
            if (level <= 0)
            {
                _engaged = false;
                Show(false, 0);
                DrawnLevel = 0;
                return;
            }
        }

        Show(true, level);
        DrawnLevel = level;
    }

    private void Show(bool on, float level)
    {
        cover!.gameObject.SetActive(on);
        glow!.color = glow.color.WithAlpha(level);
        glow.gameObject.SetActive(on && level > 0.001f);
    }
}
