/*
 * Counts the credits staked through one bet button, while Scene1.betScore places the stake itself.
 * A press that passes the guards stakes 1 and sets mouseDown; from then on Update adds up the held
 * time and, past RepeatDelay, stakes again each frame until OnPointerUp clears both.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A bet button: a press stakes 1, holding it repeats with a growing amount.</summary>
public sealed class btnBetScript : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float RepeatDelay = 0.7f;
    public const float RepeatRate = 1.1f;

    public int index;
    public AudioSource? sound;
    public int _betValue;
    public bool mouseDown;
    public float timeMouseDown;

    public int BetValue => _betValue;

    /// <summary>Clears the counts of all eight bet buttons.</summary>
    public static void resetBetValue()
    {
        for (var i = 0; i < 8; i++)
        {
            var b = Helper.Find("btnBet" + i)?.GetComponent<btnBetScript>();
            if (b is not null)
            {
                b._betValue = 0;
            }
        }
    }

    /// <summary>What the repeat stakes per frame after holding this long.</summary>
    public static int RepeatAmount(float heldSeconds) => (int)MathF.Round(heldSeconds * RepeatRate, MidpointRounding.ToEven);

    public void stopSound()
    {
        if (sound is null)
        {
            return;
        }

        sound.loop = false;
        if (sound.isPlaying)
        {
            sound.Stop();
        }
    }

    public void OnPointerDown()
    {
        if (Scene1.yourScore < 1)
        {
            return;
        }

        var table = Scene1.Instance!;
        if (table.LightRunning || table.gameState == GameState.PLAYING_BET_SMALL_BIG)
        {
            return;
        }

        // Set only after the guards, so a refused press starts no repeat.
        mouseDown = true;
        // runGame sets isPrevBet, so old counts are cleared here, before the increment, or this
        // press would be lost.
        if (Scene1.isPrevBet)
        {
            resetBetValue();
        }

        _betValue++;
        Scene1.betScore(1, index);
        sound?.Play();
    }

    public void OnPointerUp()
    {
        // Without this the next hold would skip the delay.
        timeMouseDown = 0;
        mouseDown = false;
        if (sound is not null)
        {
            sound.loop = false;
        }

        DisplayBetValue.reset();
        if (Scene1.yourScore <= 0)
        {
            stopSound();
        }
    }

    protected override void Update()
    {
        if (!mouseDown)
        {
            return;
        }

        timeMouseDown += Time.deltaTime;
        if (timeMouseDown <= RepeatDelay)
        {
            return;
        }

        // The count grows by what betScore returns, not by the amount asked for.
        var staked = Scene1.betScore(RepeatAmount(timeMouseDown), index);
        if (staked > 0)
        {
            _betValue += staked;
            sound?.Play();
        }
    }
}
