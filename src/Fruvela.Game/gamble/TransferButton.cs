using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// A transfer button: a press moves 1; held past the bet buttons' delay, every frame moves a running
/// total that grows by the bet buttons' repeat amount.
/// </summary>
public abstract class TransferButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Button? thisButton;
    public int _transferValue;
    public bool mouseDown;
    public float timeMouseDown;

    public int BetValue => _transferValue;

    /// <summary>The counter this button empties.</summary>
    protected abstract int Source { get; }

    /// <summary>Played at the press and at every repeat step.</summary>
    protected abstract AudioSource? StepSound { get; }

    /// <summary>Started at the press unless already playing.</summary>
    protected abstract AudioSource? PressSound { get; }

    public void OnPointerDown()
    {
        if (Source <= 0)
        {
            return;
        }

        if (Scene1.Instance! is { LightRunning: true } or { gameState: GameState.PLAYING_BET_SMALL_BIG })
        {
            return;
        }

        if (PressSound is { isPlaying: false } press)
        {
            // A time already past on the audio clock: it sounds at once.
            press.PlayScheduled(0.3);
        }

        mouseDown = true;
        StepSound?.Play();
        _transferValue = 1;
        Move(1);
    }

    public void OnPointerUp()
    {
        timeMouseDown = 0;
        mouseDown = false;
        if (StepSound is { } step)
        {
            step.loop = false;
        }

        _transferValue = 0;
        if (Source <= 0)
        {
            stopSound();
        }
    }

    public void stopSound()
    {
        if (StepSound is not { } step)
        {
            return;
        }

        step.loop = false;
        if (step.isPlaying)
        {
            step.Stop();
        }
    }

    protected abstract bool Move(int score);

    protected override void Start() => thisButton = GetComponent<Button>();

    protected override void Update()
    {
        if (Source <= 0 && thisButton is { interactable: true })
        {
            stopSound();
        }

        if (!mouseDown)
        {
            return;
        }

        timeMouseDown += Time.deltaTime;
        if (timeMouseDown <= btnBetScript.RepeatDelay)
        {
            return;
        }

        _transferValue = (int)Math.Min((long)_transferValue + btnBetScript.RepeatAmount(timeMouseDown), int.MaxValue);
        Move(_transferValue);
        StepSound?.Play();
    }
}

/// <summary>Moves the win into the credit.</summary>
public sealed class btnTransferScript : TransferButton
{
    public AudioSource? sound;
    public AudioSource? sound0;

    protected override int Source => Scene1.yourWin;

    protected override AudioSource? StepSound => sound;

    protected override AudioSource? PressSound => sound0;

    protected override bool Move(int score) => Scene1.transferWinScore(score);
}

/// <summary>Moves credit moved in since the last play back into the win.</summary>
public sealed class btnTransferLeftScript : TransferButton
{
    public AudioSource? soundBet;
    public AudioSource? soundScore;

    protected override int Source => Scene1.yourTransfer;

    protected override AudioSource? StepSound => soundBet;

    protected override AudioSource? PressSound => soundScore;

    protected override bool Move(int score) => Scene1.transferBackScoreWin(score);
}
