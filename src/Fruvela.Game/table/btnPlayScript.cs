using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The play button: enabled when a game may start, and starts it.</summary>
public sealed class btnPlayScript : Component, IPointerDownHandler
{
    public Button? button;
    public AudioSource? sound;

    public void OnPointerDown()
    {
        var table = Scene1.Instance!;
        if (Scene1.YourBet < 1)
        {
            if (!table.InPlay)
            {
                TableHint.Find()?.Show(TableHint.NoStakes);
            }

            return;
        }

        if (table.InPlay)
        {
            return;
        }

        if (Scene1.isPrevBet && !Scene1.betScorePrev())
        {
            return;
        }

        if (table.gameState != GameState.NORMAL)
        {
            return;
        }

        table.resetGame();
        runGame();
    }

    public void runGame()
    {
        var table = Scene1.Instance!;
        table.gameState = GameState.PLAYING_START;
        table.iCell = table.iLastIndex;
        sound?.Play();
        DisplayBetValue.reset();
        dispSBScript.reset();
        table.initRunGoal();
        table.runGame1();
        Scene1.isPrevBet = true;

        // The stake is taken: a game cut short by a killed process must not give it back.
        StorageManager.SaveAll(0);
        table.Events.RaiseStarted(new GameStarted([.. Scene1.lstBets], table.iRunGoal, Scene1.yourWin));
    }

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update() => button!.interactable = Scene1.isReadyPlay();
}
