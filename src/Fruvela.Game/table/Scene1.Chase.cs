/*
 * Runs a light round the ring of 24 lamps to a lamp chosen before it moves, then begins that
 * lamp's feature or ends the game. initRunGoal sets iRunGoal; runGame1, called by Update in
 * PLAYING_START, steps the light through changeState1 until it stands there, then calls
 * arriveOnGoal and checkWin. iRunIndex counts the steps and iCell is the light's position, so a
 * chase must start with iRunIndex at 0 and iCell equal to iLastIndex.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

public sealed partial class Scene1
{
    public const float StartDelay = 0.4f;
    public const float FastStep = 0.0273f;
    public const float EndPause = 1.3f;

    /// <summary>Steps the chase takes from <see cref="iLastIndex"/> to stop on <see cref="iRunGoal"/>.</summary>
    public int ChaseLength => iRunGoal + (24 * maxRound) + (24 - iLastIndex);

    /// <summary>Chooses this game's goal lamp.</summary>
    public void initRunGoal()
    {
        PlayedCount++;
        if (AdvertPlacementPolicy.AtPlay(PlayedCount))
        {
            AdvertPlacementPolicy.Ask(AdmobManager.Instance);
        }

        TEMPLATES.reset();
        randGoalIndex = 1000 + GameRandom.Range(0, 121);
        iRunGoal = getRunGoal(randGoalIndex);

        // Stakes on symbols 0 and 1 can force the goal. A forced lamp the ring does not have would
        // never be reached, so those stakes leave the drawn goal in place.
        if (lstBets[0] >= 1 && lstBets[1] == 9 && lstBets[0] <= 23)
        {
            // Stakes of 7 and 9 give lamp 7. The two tests below must come later: they turn 5 and
            // 9 from lamp 5 into 9, and 6 and 9 from lamp 6 into 21.
            iRunGoal = lstBets[0];
        }

        if (lstBets[0] == 5 && lstBets[1] == 9)
        {
            iRunGoal = 9;
        }

        if (lstBets[0] == 6 && lstBets[1] == 9)
        {
            iRunGoal = 21;
        }

        strWonGoalIndex = "";
    }

    /// <summary>Draws a goal lamp; <paramref name="index"/> is a default-table position plus 1000.</summary>
    public int getRunGoal(int index)
    {
        // This iRunIndex is text in the player record, not the step counter of the same name. When
        // it selects a table, neither index nor the credit matters.
        var selector = StorageManager.player.iRunIndex;
        if (selector is "1" or "2" or "3")
        {
            return GoalTables.ForSelector(selector)[GameRandom.Range(0, GoalTables.Size)];
        }

        if (yourScore < 30)
        {
            // Drawn whenever the credit is below 30, though only four play counts use it. On play
            // 89, a 2 gives lamp 2, while 1 or 3 goes on to the default table.
            var a = GameRandom.Range(1, 4);
            if (PlayedCount is 89 or 189 && a == 2)
            {
                return 2;
            }

            if (PlayedCount is 130 or 230 && a == 3)
            {
                return 3;
            }
        }

        if (index is >= 1000 and < 1000 + GoalTables.Size)
        {
            return GoalTables.Default[index - 1000];
        }

        return GoalTables.Default[GameRandom.Range(0, GoalTables.Size)];
    }

    /// <summary>One update of the chase.</summary>
    public void runGame1()
    {
        timer -= Time.deltaTime;
        if (timer > 0 || gameState != GameState.PLAYING_START)
        {
            return;
        }

        var sound = LibSound.Instance!;
        // The first due pass only starts s0 and waits StartDelay; the next takes the first step,
        // provided s0 is still playing by then.
        if (iRunIndex == 0 && !sound.s0!.isPlaying)
        {
            sound.s0.Play();
            timer = StartDelay;
            return;
        }

        if (iRunIndex <= 8)
        {
            timer = timeset[iRunIndex];
            changeState1();
            return;
        }

        var n = ChaseLength;
        if (iRunIndex < n - 7)
        {
            timer = FastStep;
            if (!sound.s1!.isPlaying)
            {
                sound.s1.Play();
            }

            changeState1();
            return;
        }

        // n - iRunIndex falls from 7 to 0 here, matching the eight entries of timesetEnd, so the
        // waits grow from 0.155 to 0.41 seconds.
        timer = timesetEnd[n - iRunIndex];
        if (iRunIndex == n - 7)
        {
            sound.s2!.Play();
        }

        // The light also stands on the goal a lap earlier, at n - 24, but the fast branch takes
        // that pass, so a match here means step n.
        if (iCell != iRunGoal)
        {
            changeState1();
            return;
        }

        arriveOnGoal(sound);
        checkWin();
    }

    /// <summary>Takes one step when due and redraws the ring through the chase pattern.</summary>
    public void changeState1()
    {
        // From lamp 3 to goal 10, n is 10 + 48 + 21 = 79, and (3 + 79) % 24 is 10. Up to n - 24
        // the light runs past the goal; later it stays once there, and further calls only redraw.
        var n = ChaseLength;
        if (iRunIndex <= n - 24 || iCell != iRunGoal)
        {
            iRunIndex++;
            iCell = (iCell + 1) % 24;
        }

        // Counts up to n - 5, then from -4 to 0 over the last steps: with n at 79, step 74 gives
        // 74, 75 gives -4 and 79 gives 0.
        var s = iRunIndex <= n - 5 ? iRunIndex : iRunIndex <= n ? iRunIndex - n : 0;
        Span<bool> lit = stackalloc bool[24];
        foreach (var entry in TEMPLATES.getTemplateNormal(template, s))
        {
            var lamp = TEMPLATES.getCellIndex(entry.iCell, iCell);
            lstLights[lamp].changeSprite(entry.iSpriteLight);
            lit[lamp] = true;
        }

        for (var i = 0; i < 24; i++)
        {
            if (!lit[i])
            {
                lstLights[i].clearSprite();
            }

            if (i != iCell)
            {
                lstCellStates[i].clearSprite();
            }
        }
    }

    public void setEndGame()
    {
        gameState = GameState.PLAYING_END;
        iLastIndex = iCell;
        timer = EndPause;
        Events.RaiseEnded(new PlayEnded(iLastIndex));
    }

    /// <summary>Payout simulation of the goal choice and payment, without the chase.</summary>
    public void testRun()
    {
        for (var i = 0; i < 4; i++)
        {
            lstBets[i] = 100;
        }

        yourScore = 100000;
        yourWin = 0;
        // Wins go to yourWin, not back to yourScore. With only these four stakes a game costs 400,
        // so the 250th leaves 0, which still passes the test, and the 251st ends the loop at -400.
        for (var i = 0; i < 1000 && yourScore >= 0; i++)
        {
            yourScore -= YourBet;
            initRunGoal();
            checkWin();
        }
    }

    internal void arriveOnGoal(LibSound sound)
    {
        switch (iCell)
        {
            case 2:
                gameState = GameState.PLAYING_START_SPECIAL2;
                Events.RaiseFeatureBegan(new FeatureEntered(2));
                iStep = 0;
                timer = sound.sSpecialRound4!.clip!.length;
                PlayUnlessPlaying(sound.sSpecialRound4);
                iRunGoalSpecial = featureLamps(chooseSpecial2(_chosen));
                break;
            case 3:
                // Sets no timer, so the 0.41 seconds runGame1 has just stored still stand.
                gameState = GameState.PLAYING_START_SPECIAL3;
                Events.RaiseFeatureBegan(new FeatureEntered(3));
                iStep = 0;
                lightColor = GameRandom.Range(1, 4) switch
                {
                    1 => LightColor.PURPLE,
                    2 => LightColor.ORANGE,
                    _ => LightColor.GREEN,
                };
                iRunGoalSpecial = featureLamps(chooseSpecial3(_chosen));
                break;
            case 4:
                gameState = GameState.PLAYING_START_SPECIAL4;
                Events.RaiseFeatureBegan(new FeatureEntered(4));
                iStep = 0;
                timer = 0;
                PlayUnlessPlaying(sound.sSpecialRound4!);
                iRunGoalSpecial = featureLamps(chooseSpecial4(_chosen));
                break;
            case 9:
                startJump(GameState.PLAYING_START_SPECIAL5, sound.sSpecialBeep1!);
                break;
            case 21:
                startJump(GameState.PLAYING_START_SPECIAL6, sound.sSpecialBeep2!);
                break;
            default:
                setEndGame();
                // setEndGame has moved iLastIndex to the goal, so with maxRound at 2 ChaseLength
                // is now 72. iRunIndex is at least 49, past 72 - 24, so this redraws without a
                // step.
                changeState1();
                break;
        }
    }

    /// <summary>The lamp-9 and lamp-21 entry: a single jump (small or big), a multi-lamp shot, or no prize.</summary>
    private void startJump(GameState state, AudioSource beep)
    {
        var nine = state == GameState.PLAYING_START_SPECIAL5;
        gameState = state;
        Events.RaiseFeatureBegan(new FeatureEntered(nine ? 9 : 21));
        iStep = 0;
        timer = beep.clip!.length;
        PlayUnlessPlaying(beep);
        // Of the values 1 to 5, a 5 leaves iRunGoalSpecial null, which stands for no prize.
        iRunGoalSpecial = GameRandom.Range(1, 6) switch
        {
            1 or 4 => oneLamp(nine ? getWinSlot1Special5(false) : getWinSlot1Special6(false)),
            2 => oneLamp(nine ? getWinSlot1Special5(true) : getWinSlot1Special6(true)),
            3 => featureLamps(nine ? chooseSpecial5(_chosen) : chooseSpecial6(_chosen)),
            _ => null,
        };
    }

    private int[] oneLamp(int lamp)
    {
        // The same array is refilled on each call, so the next single jump overwrites a lamp still
        // held through iRunGoalSpecial.
        var lamps = _lampsOfLength[1];
        lamps[0] = lamp;
        return lamps;
    }

    private static void PlayUnlessPlaying(AudioSource source)
    {
        if (!source.isPlaying)
        {
            source.Play();
        }
    }
}
