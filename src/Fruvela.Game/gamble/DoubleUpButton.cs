/*
 * Turns a press on one of the two gamble buttons into a double-up draw on the current win. The
 * base class checks the win and the table's state, then hands its subclass's choice to
 * betSmallBig, which draws the number and moves the table into its drawing state. dispSBScript
 * plays out that draw and then calls both clearSprite methods, which ends the pressed picture.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>SMALL or BIG: a press with a win on the table starts a draw and keeps the pressed picture until it ends.</summary>
public abstract class DoubleUpButton : Component, IPointerDownHandler
{
    public Button? thisButton;
    public AudioSource? sound;

    protected abstract GameBetType Choice { get; }

    public void OnPointerDown()
    {
        var table = Scene1.Instance!;
        if (Scene1.yourWin <= 0)
        {
            return;
        }

        // The win stays above zero while a draw runs, so the button remains enabled and this test
        // is what turns a second press away, before any sound or picture change.
        if (table.gameState is not (GameState.NORMAL or GameState.PLAYING_END))
        {
            return;
        }

        sound?.Play();
        table.betSmallBig(Choice);
        ShowPressed();
    }

    protected static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image is not null)
        {
            image.sprite = sprite;
        }
    }

    /// <summary>
    /// Each subclass keeps the image in its own static field, so static code can change the picture
    /// without holding the button; until Start has run, SetPicture skips the null image.
    /// </summary>
    protected abstract void TakeImage(Image? image);

    protected abstract void ShowPressed();

    protected override void Start()
    {
        thisButton = GetComponent<Button>();
        TakeImage(GetComponent<Image>());
    }

    // Without a win there is nothing to gamble: drawn as the other disabled buttons are.
    protected override void Update()
    {
        if (thisButton is not null)
        {
            thisButton.interactable = Scene1.yourWin > 0;
        }
    }
}

public sealed class btnBetSmallScript : DoubleUpButton
{
    public static Image? thisImage;

    protected override GameBetType Choice => GameBetType.SMALL;

    public static void activeSprite() => SetPicture(thisImage, LibSprite.Instance?.spriteBetSmallActive);

    public static void clearSprite() => SetPicture(thisImage, LibSprite.Instance?.spriteBetSmallNormal);

    protected override void TakeImage(Image? image) => thisImage = image;

    protected override void ShowPressed() => activeSprite();
}

public sealed class btnBetBigScript : DoubleUpButton
{
    public static Image? thisImage;

    protected override GameBetType Choice => GameBetType.BIG;

    public static void activeSprite() => SetPicture(thisImage, LibSprite.Instance?.spriteBetBigActive);

    public static void clearSprite() => SetPicture(thisImage, LibSprite.Instance?.spriteBetBigNormal);

    protected override void TakeImage(Image? image) => thisImage = image;

    protected override void ShowPressed() => activeSprite();
}
