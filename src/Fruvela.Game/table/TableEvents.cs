namespace Fruvela.Game;

/// <summary>A game began: its stakes, its goal lamp and the win counter before it paid anything.</summary>
public readonly record struct GameStarted(int[] Stakes, int Goal, int WinBefore);

/// <summary>A lamp was paid (once per game): the multiplier shown, the stake it paid on and the credits added (0 with no stake).</summary>
public readonly record struct LampPaid(int Lamp, int Multiplier, int Stake, long Credits, int Win);

/// <summary>The light stopped on a feature lamp (2, 3, 4, 9 or 21) and its show begins.</summary>
public readonly record struct FeatureEntered(int Lamp);

/// <summary>The light has stopped for good and the end pause begins (a plain game's goal lamp pays just after).</summary>
public readonly record struct PlayEnded(int LastStop);

/// <summary>A double-up draw was settled against the choice: the win is doubled or emptied.</summary>
public readonly record struct DoubleUpSettled(GameBetType Choice, int Number, bool Won, int Win);

/// <summary>Credit moved between the counters: towards the credit, or back into the win.</summary>
public readonly record struct TransferMoved(int Amount, bool ToCredit, int Credit, int Win);

/// <summary>The game is over and nothing of it can change: its end pause ran out, or a double-up took its win.</summary>
public readonly record struct GameSettled(int Credit, int Win);

/// <summary>
/// What the table tells those who listen (the celebration, the history, the advert moments' callers and
/// the host). Raised by the table's own methods where they act; a listener never changes the table.
/// </summary>
public sealed class TableEvents
{
    private bool _unsettled;

    /// <summary>Told by the play press once the goal is chosen and the stake saved.</summary>
    public event Action<GameStarted>? Started;

    /// <summary>Told by updateBonus for every lamp paid, with or without a stake on it.</summary>
    public event Action<LampPaid>? Paid;

    /// <summary>Told as the light stops on a feature lamp.</summary>
    public event Action<FeatureEntered>? FeatureBegan;

    /// <summary>Told by setEndGame as the end pause begins.</summary>
    public event Action<PlayEnded>? Ended;

    /// <summary>Told by settleBetSB once a draw is settled.</summary>
    public event Action<DoubleUpSettled>? DoubleUpDone;

    /// <summary>Told by either transfer once credit has moved.</summary>
    public event Action<TransferMoved>? Transferred;

    /// <summary>Told once per game: at the end of the end pause, or when a double-up starts in it.</summary>
    public event Action<GameSettled>? Settled;

    internal void RaiseStarted(GameStarted e)
    {
        _unsettled = true;
        Started?.Invoke(e);
    }

    internal void RaisePaid(LampPaid e) => Paid?.Invoke(e);

    internal void RaiseFeatureBegan(FeatureEntered e) => FeatureBegan?.Invoke(e);

    internal void RaiseEnded(PlayEnded e) => Ended?.Invoke(e);

    internal void RaiseDoubleUpDone(DoubleUpSettled e) => DoubleUpDone?.Invoke(e);

    internal void RaiseTransferred(TransferMoved e) => Transferred?.Invoke(e);

    /// <summary>Says a started game is settled, once: a double-up after its end and the pause's end both settle it.</summary>
    internal void RaiseSettledOnce(GameSettled e)
    {
        if (!_unsettled)
        {
            return;
        }

        _unsettled = false;
        Settled?.Invoke(e);
    }
}
