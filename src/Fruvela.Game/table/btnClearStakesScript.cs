using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The clear button beside the bets: takes the stakes off before START.</summary>
public sealed class btnClearStakesScript : Component, IPointerDownHandler
{
    public Button? button;
    public AudioSource? sound;

    public void OnPointerDown()
    {
        if (Scene1.clearStakes())
        {
            sound?.Play();
        }
    }

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update() => button!.interactable = Scene1.YourBet > 0 && Scene1.Instance is { gameState: GameState.NORMAL };
}
