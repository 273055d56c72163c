using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Makes a paying game end differently from a losing one, in the drawing and the sound alone: the WIN
/// panel flares as a payment arrives; after a paying game the paying lamps and their bet displays glow
/// and pulse (at most 3 pulses a second), other lit lamps are dimmed, our own win tune plays on top,
/// and the centre's burst shines; after a losing game the burst stays faint. It hears the table's
/// events and never changes it: no counter, lamp sprite, state or timer is ever written here, and it draws no random numbers.
/// </summary>
public sealed class WinCelebration : Component
{
    public const float PulseSeconds = 3f;
    public const float PulseRate = 2.5f;
    public const float ReducedPulseRate = 1f;

    /// <summary>Most lamps one game pays: the goal lamp and a bonus's six.</summary>
    public const int MostPaid = 7;

    public Image? flare;

    /// <summary>A halo for each paying lamp and a frame for each paying display, in the order they paid.</summary>
    public Image?[] halos = new Image?[MostPaid];
    public Image?[] frames = new Image?[MostPaid];
    public Image?[] veils = new Image?[24];
    public AudioSource? tune;
    public AudioClip?[] tunes = new AudioClip?[5];

    private readonly List<int> _paid = [];
    private Image? _burst;
    private EffectRotate1? _burstEffect;
    private readonly Heard _heard = new();
    private int _lastWin;
    private bool _celebrating;
    private bool _celebrated;
    private float _t;
    private float _flareT = -1f;
    private float _lastFlare = -10f;
    private float _burstT;
    private float _clock;
    private (int Halos, int Frames) _shown;

    /// <summary>Lamps paid with a stake in this game, in the order they paid.</summary>
    public IReadOnlyList<int> PaidLamps => _paid;

    public bool Celebrating => _celebrating;

    /// <summary>Brightness of the large areas this draws, 0..1 each (tests count how often they change).</summary>
    public float FlareLevel { get; private set; }

    public float BurstLevel { get; private set; }

    public float HaloLevel { get; private set; }

    /// <summary>Which win tune a paying lamp earns (the lamp's payout rule).</summary>
    public static int Tier(int lamp) => LampPayout.Of(lamp).Tier;

    /// <summary>The stake a lamp pays on now.</summary>
    public static int StakeOf(int lamp) => LampPayout.Of(lamp).StakeOf(Scene1.lstBets);

    /// <summary>The bet display the table highlights for a paying lamp.</summary>
    public static int DisplayOf(int lamp) => LampPayout.Of(lamp).Display;

    protected override void Start()
    {
        var burst = Helper.FindInActiveObjectByName("effect_light_win");
        _burst = burst?.GetComponent<Image>();
        _burstEffect = burst?.GetComponent<EffectRotate1>();
        _lastWin = Scene1.yourWin;
        if (Scene1.Instance is { } table)
        {
            Listen(table.Events);
        }

        Hide();
    }

    /// <summary>What the table tells is noted as it happens and acted on in this component's own frame.</summary>
    private void Listen(TableEvents events)
    {
        events.Started += _ => _heard.Began = true;
        events.Paid += p =>
        {
            // Each lamp once: a table played without frames (the payout report) hears games without end.
            if (p.Stake > 0 && !_heard.Lamps.Contains(p.Lamp))
            {
                _heard.Lamps.Add(p.Lamp);
            }

            NoteWin(p.Win);
        };
        events.DoubleUpDone += d => NoteWin(d.Win);
        events.Transferred += t => NoteWin(t.Win);
        events.Ended += _ => _heard.Ended = true;
    }

    private void NoteWin(int win)
    {
        _heard.WinRose |= win > _lastWin;
        _lastWin = win;
    }

    protected override void Update()
    {
        var table = Scene1.Instance;
        if (table is null)
        {
            return;
        }

        // The glow waits with the game while a full-screen advert covers it.
        var dt = AdvertHold.AdvertUp ? 0f : Time.deltaTime;
        _clock += dt;
        if (_heard.Began)
        {
            BeginGame();
        }

        if (table.InGame)
        {
            foreach (var lamp in _heard.Lamps)
            {
                if (!_paid.Contains(lamp))
                {
                    _paid.Add(lamp);
                }
            }

            if (_heard.WinRose)
            {
                Flare();
            }
        }

        if (_heard.Ended && !_celebrated && _paid.Count > 0)
        {
            StartCelebration();
        }

        if (_celebrating && !StillShown())
        {
            _celebrating = false;
            Hide();
        }

        _heard.Clear();
        Animate(dt);
    }

    private void BeginGame()
    {
        _paid.Clear();
        _celebrating = false;
        _celebrated = false;
        _burstT = 0;
        tune?.Stop();
        Hide();
    }

    private void Flare()
    {
        // With reduced flashing a flare is slow and never follows another within a second.
        if (PlayerSettings.ReducedFlashing && _clock - _lastFlare < 1f)
        {
            return;
        }

        _flareT = 0;
        _lastFlare = _clock;
    }

    private void StartCelebration()
    {
        _celebrating = true;
        _celebrated = true;
        _t = 0;
        var tier = _paid.Max(Tier);
        if (tune is not null && tier >= 1 && tunes[tier - 1] is { } clip)
        {
            tune.clip = clip;

            // Just after the table's own win sounds begin, so the two do not start on one beat.
            tune.PlayDelayed(0.15f);
        }

        var displays = _paid.Select(DisplayOf).Distinct().ToList();
        _shown = (Math.Min(_paid.Count, MostPaid), Math.Min(displays.Count, MostPaid));
        for (var i = 0; i < _shown.Halos; i++)
        {
            Place(halos[i], Scene1.lstLights[_paid[i]].gameObject);
        }

        for (var i = 0; i < _shown.Frames; i++)
        {
            Place(frames[i], Helper.Find("DisplayBet" + displays[i]));
        }
    }

    /// <summary>The glow lasts as long as the table keeps the paying display highlighted, until the next game.</summary>
    private bool StillShown()
    {
        if (_paid.Count == 0)
        {
            return false;
        }

        var display = Helper.Find("DisplayBet" + DisplayOf(_paid[0]))?.GetComponent<DisplayBetValue>();
        return display?.IsHighlighted ?? false;
    }

    private void Animate(float dt)
    {
        var reduced = PlayerSettings.ReducedFlashing;
        AnimateFlare(dt, reduced);
        AnimateBurst(dt, reduced);
        if (!_celebrating)
        {
            HaloLevel = 0;
            return;
        }

        _t += dt;
        float level;
        if (_t >= PulseSeconds)
        {
            level = 1f;
        }
        else
        {
            var rate = reduced ? ReducedPulseRate : PulseRate;
            var wave = 0.5f + (0.5f * MathF.Cos(MathF.Tau * rate * _t));
            level = reduced ? 0.7f + (0.3f * wave) : 0.45f + (0.55f * wave);
        }

        HaloLevel = level;
        for (var i = 0; i < _shown.Halos; i++)
        {
            SetAlpha(halos[i], level);
            if (halos[i] is { } halo && !reduced)
            {
                var s = 1f + (0.06f * level);
                halo.transform.localScale = new System.Numerics.Vector3(s, s, 1);
            }
        }

        for (var i = 0; i < _shown.Frames; i++)
        {
            SetAlpha(frames[i], level);
        }

        // Other lit lamps step back, so the paying one reads as the win at a glance.
        var fade = Math.Min(1f, _t / 0.3f);
        for (var i = 0; i < 24; i++)
        {
            var dim = !_paid.Contains(i) && Scene1.lstLights[i].ShownIndex != 0;
            SetAlpha(veils[i], dim ? 0.55f * fade : 0f);
        }
    }

    private void AnimateFlare(float dt, bool reduced)
    {
        if (_flareT < 0)
        {
            FlareLevel = 0;
            SetAlpha(flare, 0);
            return;
        }

        _flareT += dt;
        var rise = reduced ? 0.35f : 0.06f;
        var fall = 0.9f;
        float level;
        if (_flareT < rise)
        {
            level = _flareT / rise;
        }
        else if (_flareT < rise + fall)
        {
            level = 1f - ((_flareT - rise) / fall);
        }
        else
        {
            level = 0;
            _flareT = -1;
        }

        FlareLevel = level;
        SetAlpha(flare, level);
    }

    /// <summary>The centre's burst, which the table shows at every game's end: bright for a win, faint for a loss.</summary>
    private void AnimateBurst(float dt, bool reduced)
    {
        // A scene that fades the burst with its own effect keeps that fade.
        if (_burst is null || !_burst.gameObject.activeInHierarchy || _burstEffect is { alpha: > 0 })
        {
            BurstLevel = 0;
            _burstT = 0;
            return;
        }

        _burstT += dt;
        var target = _paid.Count > 0 ? 0.85f : 0.2f;
        var level = reduced ? target * Math.Min(1f, _burstT / 0.4f) : target;
        BurstLevel = level;
        _burst.color = _burst.color.WithAlpha(level);
    }

    private void Hide()
    {
        _shown = (0, 0);
        foreach (var image in halos.Concat(frames))
        {
            SetAlpha(image, 0);
        }

        foreach (var v in veils)
        {
            SetAlpha(v, 0);
        }
    }

    private static void Place(Image? image, GameObject? over)
    {
        if (image is null || over is null)
        {
            return;
        }

        var parent = image.gameObject.Parent;
        var origin = parent?.transform.WorldCenter ?? System.Numerics.Vector2.Zero;
        image.transform.localPosition = over.transform.WorldCenter - origin;
    }

    /// <summary>What the table told since this component's last frame.</summary>
    private sealed class Heard
    {
        public bool Began { get; set; }

        public List<int> Lamps { get; } = [];

        public bool WinRose { get; set; }

        public bool Ended { get; set; }

        public void Clear()
        {
            Began = WinRose = Ended = false;
            Lamps.Clear();
        }
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image is null)
        {
            return;
        }

        image.color = image.color.WithAlpha(alpha);
        image.gameObject.SetActive(alpha > 0.001f);
    }
}
