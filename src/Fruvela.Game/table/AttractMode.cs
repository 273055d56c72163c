using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// After <see cref="IdleSeconds"/> without input on an idle table the ring plays a slow idle pattern,
/// as cabinets do, until the first input. It draws on its own glass over each lamp, so the lamps'
/// sprites and the table's state stay exactly as the last game left them.
/// </summary>
public sealed class AttractMode : Component
{
    public const float IdleSeconds = 30f;
    public const float StepSeconds = 0.2f;

    public Image?[] glass = new Image?[24];

    private double _lastBusy;
    private float _timer;
    private int _head;

    public bool Active { get; private set; }

    /// <summary>Anything else that keeps the player busy (an open panel) holds the idle pattern off.</summary>
    public Func<bool> Busy { get; set; } = () => false;

    protected override void Update()
    {
        var table = Scene1.Instance;
        if (table is null)
        {
            return;
        }

        var now = World.Current.Clock.Time;
        if (table.InPlay || Busy())
        {
            _lastBusy = now;
        }

        var idle = now - Math.Max(gameObject.Scene.LastInputTime, _lastBusy);
        if (idle < IdleSeconds)
        {
            if (Active)
            {
                Stop();
            }

            return;
        }

        if (!Active)
        {
            Active = true;
            _timer = 0;
            _head = table.iLastIndex;
        }

        _timer -= Time.deltaTime;
        if (_timer > 0)
        {
            return;
        }

        _timer = StepSeconds;
        _head = (_head + 1) % 24;
        for (var i = 0; i < 24; i++)
        {
            var image = glass[i];
            if (image is null)
            {
                continue;
            }

            var index = Math.Max(Shade((_head - i + 24) % 24), Shade((_head + 12 - i + 24) % 24));
            image.sprite = table.light_color[Scene1.LightSpriteNumber(index, table.level)];
            image.gameObject.SetActive(true);
        }
    }

    /// <summary>Two comets, each a bright head with a fading tail: the lamp index of a lamp this far behind a head.</summary>
    private static int Shade(int behind) => behind switch
    {
        0 => 5,
        1 => 3,
        2 => 1,
        _ => 0,
    };

    private void Stop()
    {
        Active = false;
        foreach (var g in glass)
        {
            g?.gameObject.SetActive(false);
        }
    }
}
