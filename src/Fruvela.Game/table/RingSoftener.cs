using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// With reduced flashing, a change of the whole ring at once (a feature's flash) is drawn softly: on
/// its own glass over the lamps the ring is held and moves on to what the lamps show at most every
/// <see cref="MinGap"/> seconds, cross-fading over <see cref="FadeSeconds"/>. The lamps' sprites and every
/// timing stay as the table sets them; when the ring has been calm for a second the glass goes.
/// </summary>
public sealed class RingSoftener : Component
{
    public const int LargeChange = 12;
    public const float MinGap = 0.34f;
    public const float FadeSeconds = 0.25f;
    public const float ReleaseSeconds = 1f;

    public Image?[] held = new Image?[24];
    public Image?[] fading = new Image?[24];

    // Mean light of each picture, worked out once per picture this table shows.
    private readonly Dictionary<Sprite, float> _light = [];

    private readonly Sprite?[] _live = new Sprite?[24];
    private readonly Sprite?[] _last = new Sprite?[24];
    private bool _engaged;
    private float _sinceMove;
    private float _sinceLarge;
    private float _fade = -1f;

    public bool Engaged => _engaged;

    /// <summary>Mean brightness of the ring as drawn now, 0..1 (tests count how often it changes).</summary>
    public float DrawnBrightness { get; private set; }

    protected override void Update()
    {
        var lights = Scene1.lstLights;
        if (lights.Count < 24)
        {
            return;
        }

        var changed = 0;
        for (var i = 0; i < 24; i++)
        {
            _live[i] = lights[i].image?.sprite;
            changed += _live[i] == _last[i] ? 0 : 1;
        }

        var dt = Time.deltaTime;
        if (!PlayerSettings.ReducedFlashing)
        {
            if (_engaged)
            {
                Release();
            }
        }
        else
        {
            _sinceMove += dt;
            _sinceLarge += dt;
            if (changed >= LargeChange)
            {
                _sinceLarge = 0;
                if (!_engaged)
                {
                    // Hold the ring as it was drawn until a move is allowed.
                    Engage();
                }
            }

            if (_engaged)
            {
                Step(dt);
            }
        }

        Array.Copy(_live, _last, 24);
        DrawnBrightness = Measure();
    }

    private void Engage()
    {
        _engaged = true;
        _sinceMove = 0;
        for (var i = 0; i < 24; i++)
        {
            Show(held[i], _last[i], 1f);
        }
    }

    private void Step(float dt)
    {
        if (_fade >= 0)
        {
            _fade += dt;
            var a = 1f - (_fade / FadeSeconds);
            for (var i = 0; i < 24; i++)
            {
                Show(fading[i], fading[i]?.sprite, Math.Max(a, 0));
            }

            if (_fade >= FadeSeconds)
            {
                _fade = -1;
            }

            return;
        }

        var differs = false;
        for (var i = 0; i < 24; i++)
        {
            differs |= held[i]?.sprite != _live[i];
        }

        if (differs && _sinceMove >= MinGap)
        {
            // Move on: the old picture fades out over the new one.
            _sinceMove = 0;
            _fade = 0;
            for (var i = 0; i < 24; i++)
            {
                Show(fading[i], held[i]?.sprite, 1f);
                Show(held[i], _live[i], 1f);
            }
        }
        else if (!differs && _sinceLarge >= ReleaseSeconds)
        {
            // The glass shows what the lamps show, so taking it away changes nothing drawn.
            Release();
        }
    }

    private void Release()
    {
        _engaged = false;
        _fade = -1;
        for (var i = 0; i < 24; i++)
        {
            Show(held[i], null, 0);
            Show(fading[i], null, 0);
        }
    }

    private float Measure()
    {
        var sum = 0f;
        for (var i = 0; i < 24; i++)
        {
            if (!_engaged)
            {
                sum += LightOf(_live[i]);
                continue;
            }

            var back = LightOf(held[i]?.sprite);
            var front = fading[i] is { } f && f.gameObject.activeSelf ? f.color.a : 0f;
            sum += front > 0 ? (front * LightOf(fading[i]!.sprite)) + ((1 - front) * back) : back;
        }

        return sum / 24;
    }

    private static void Show(Image? image, Sprite? sprite, float alpha)
    {
        if (image is null)
        {
            return;
        }

        if (sprite is not null)
        {
            image.sprite = sprite;
        }

        image.color = image.color.WithAlpha(alpha);
        image.gameObject.SetActive(alpha > 0.001f && image.sprite is not null);
    }

    /// <summary>Mean light of a picture, each pixel weighted by its opacity (worked out once per picture).</summary>
    private float LightOf(Sprite? sprite)
    {
        if (sprite is null)
        {
            return 0;
        }

        if (!_light.TryGetValue(sprite, out var v))
        {
            double sum = 0;
            var px = sprite.Rgba;
            for (var i = 0; i < px.Length; i += 4)
            {
                sum += ((0.299 * px[i]) + (0.587 * px[i + 1]) + (0.114 * px[i + 2])) * px[i + 3] / 255.0;
            }

            v = (float)(sum / (sprite.Width * sprite.Height) / 255.0);
            _light[sprite] = v;
        }

        return v;
    }
}
