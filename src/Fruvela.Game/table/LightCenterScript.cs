/*
 * Drives the table's centre lamp, central picture and two counters, each polling Scene1 every
 * frame instead of being told of changes. Both counters pass their value through a CounterText of
 * their own, which keeps the last string made.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The centre lamp: blinks while a game or feature runs, rests on its normal image otherwise.</summary>
public sealed class LightCenterScript : Component
{
    public Sprite? spriteActive;
    public Sprite? spriteNormal;
    public Image? image;
    public float timer;
    public bool toggle;

    public void activeSprite() => image!.sprite = spriteActive;

    public void clearSprite() => image!.sprite = spriteNormal;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        // Returning before the countdown freezes the blink, so it resumes with the time it had
        // left.
        if (AdvertHold.AdvertUp)
        {
            return;
        }

        timer -= Time.deltaTime;
        if (timer > 0)
        {
            return;
        }

        if (Scene1.Instance!.LightRunning)
        {
            // The old toggle picks the picture: false shows the active one, and 0.3 s later true
            // shows the normal one. It is not reset at rest, so a new run may begin with either.
            var was = toggle;
            toggle = !toggle;
            if (was)
            {
                clearSprite();
            }
            else
            {
                activeSprite();
            }

            timer = 0.3f;
        }
        else
        {
            // The timer is not rearmed here, so the normal image is set again every frame and a
            // new run blinks on the first frame that sees it.
            clearSprite();
        }
    }
}

/// <summary>The central picture: the lamp under the chase light.</summary>
public sealed class dispCentralImage : Component
{
    public Image? image;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        var table = Scene1.Instance!;
        // Outside a run, or with a cell beyond the 24 pictures, the last picture stays up.
        if (table.iRunIndex >= 1 && table.iCell is >= 0 and <= 23)
        {
            image!.sprite = LibSprite.Instance!.sprite[table.iCell];
        }
    }
}

/// <summary>The credit counter on screen.</summary>
public sealed class YourScoreScript : Component
{
    public Text? txtScore;
    private readonly CounterText shown = new();

    protected override void Start() => txtScore = GetComponent<Text>();

    protected override void Update() => txtScore!.text = shown.Of(Scene1.yourScore);
}

/// <summary>The win counter on screen.</summary>
public sealed class YourWinScript : Component
{
    public Text? txtWin;
    private readonly CounterText shown = new();

    protected override void Start() => txtWin = GetComponent<Text>();

    protected override void Update() => txtWin!.text = shown.Of(Scene1.yourWin);
}

/// <summary>A counter's decimal text, made again only when its value changed.</summary>
public sealed class CounterText
{
    private int value;
    /// <summary>
    /// Matches the starting value 0, so a first call with 0 returns the right text without
    /// formatting.
    /// </summary>
    private string text = "0";

    public string Of(int v)
    {
        if (v != value)
        {
            value = v;
            text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return text;
    }
}
