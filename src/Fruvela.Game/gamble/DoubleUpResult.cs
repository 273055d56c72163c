using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// WIN or LOSE over the double-up's number once a draw settles; it stays while that number is shown and
/// goes when the display is cleared (the next game or draw). Sits on the display's holder, which stays active.
/// </summary>
public sealed class DoubleUpResult : Component
{
    public static readonly Color WinColor = Color.FromRgb(0x5CFF7A);
    public static readonly Color LoseColor = Color.FromRgb(0xFF4A3A);

    public GameObject? banner;
    public Text? text;
    public Text? number;

    protected override void Start() => Scene1.Instance?.Events.DoubleUpDone += Show;

    protected override void Update()
    {
        if (banner!.activeSelf && (Scene1.Instance?.gameState == GameState.PLAYING_BET_SMALL_BIG || string.IsNullOrEmpty(number?.text)))
        {
            banner.SetActive(false);
        }
    }

    private void Show(DoubleUpSettled settled)
    {
        text!.text = settled.Won ? "WIN" : "LOSE";
        text.color = settled.Won ? WinColor : LoseColor;
        banner!.SetActive(true);
    }
}
