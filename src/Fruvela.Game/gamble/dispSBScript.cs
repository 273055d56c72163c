/*
 * Plays out a double-up whose number is already decided, and settles it when the flickering ends.
 * betSmallBig sets isReset, the number and the drawing state; Update then clears the old result,
 * counts flickers on a timer, shows the number and calls calBetSBScore. The counter, reset flag
 * and scene objects are static, so the table can request a reset without a reference to the
 * display.
 */
using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The double-up number display: flickers random numbers while a draw runs, then shows the drawn number,
/// lights its side and settles the draw.
/// </summary>
public sealed class dispSBScript : Component
{
    public const float FlickerSeconds = 0.1f;

    /// <summary>Flickers beyond the drawn number: a draw of n shows n + 45.</summary>
    public const int ExtraFlickers = 45;

    public static dispSBScript? Instance;
    public static GameObject? txtSmallActive;
    public static GameObject? txtBigActive;
    public static GameObject? lightSmallActive;
    public static GameObject? lightBigActive;
    public static GameObject? dispSB_bg;
    public static int counter;
    public static bool isReset;

    /// <summary>
    /// The half second delays only the first draw; settling leaves the timer at or below zero, so a
    /// later draw flickers on its first frame without an advert.
    /// </summary>
    public float timer = 0.5f;
    public Text? txtBetValue;

    /// <summary>Hides the highlights and the background and forgets the last number.</summary>
    public static void reset()
    {
        counter = 0;
        txtSmallActive?.SetActive(false);
        txtBigActive?.SetActive(false);
        lightSmallActive?.SetActive(false);
        lightBigActive?.SetActive(false);
        dispSB_bg?.SetActive(false);
        if (Instance?.txtBetValue is { } number)
        {
            number.text = "";
        }
    }

    public static void resetButtonNormal()
    {
        btnBetSmallScript.clearSprite();
        btnBetBigScript.clearSprite();
    }

    public void hightlightActive()
    {
        // Splits at the same point as settleBetSB: 5 lights small, 6 lights big.
        var big = Scene1.yourBetNumber > 5;
        txtBigActive?.SetActive(big);
        lightBigActive?.SetActive(big);
        txtSmallActive?.SetActive(!big);
        lightSmallActive?.SetActive(!big);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        txtBetValue = World.Current.Scene?.Find("txtDisplayBetNumber")?.GetComponent<Text>();
        txtSmallActive = Helper.FindInActiveObjectByName("txtSmallActive");
        txtBigActive = Helper.FindInActiveObjectByName("txtBigActive");
        lightSmallActive = Helper.FindInActiveObjectByName("lightSmallActive");
        lightBigActive = Helper.FindInActiveObjectByName("lightBigActive");
        dispSB_bg = Helper.FindInActiveObjectByName("dispSB_bg");
    }

    protected override void Update()
    {
        // Must run before the counter test below: a counter left at 52 by a drawn 7 would already
        // be past the 48 that a new 3 needs, and the inequality would keep flickering.
        if (isReset)
        {
            isReset = false;
            reset();
        }

        var table = Scene1.Instance!;
        // Only the background goes here; the number and highlights stay readable until the next
        // reset.
        if (table.gameState != GameState.PLAYING_BET_SMALL_BIG)
        {
            dispSB_bg?.SetActive(false);
            return;
        }

        dispSB_bg?.SetActive(true);
        // An advert freezes timer and counter, so the draw resumes where it stopped.
        if (AdvertHold.AdvertUp)
        {
            return;
        }

        timer -= Time.deltaTime;
        if (timer > 0)
        {
            return;
        }

        // For a drawn 7, the counter climbs from 0 to 52 in 52 flickers, and the next expiry of
        // the timer settles.
        if (counter != Scene1.yourBetNumber + ExtraFlickers)
        {
            LibSound.Instance?.sBetRing?.Play();
            txtBetValue!.text = GameRandom.Range(1, 11).ToString(CultureInfo.InvariantCulture);
            counter++;
            timer = FlickerSeconds;
            return;
        }

        txtBetValue!.text = Scene1.yourBetNumber.ToString(CultureInfo.InvariantCulture);
        hightlightActive();
        btnBetSmallScript.clearSprite();
        btnBetBigScript.clearSprite();
        table.calBetSBScore();
        // Leaving the drawing state at once keeps the next Update from settling the same number
        // again, and lets the result banner stay up, since it hides during a draw.
        table.gameState = GameState.PLAYING_END;
    }
}
