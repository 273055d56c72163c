using Fruvela.Engine;

namespace Fruvela.Game.Tests.Support;

/// <summary>
/// A server clock that runs with the game's frame clock, so a headless run at its fixed frame time
/// reaches the server at the times a player's would: it follows one run's world at a time, carries on
/// from where the last run stopped, and stands still while a quitting game is played on unseen (which
/// takes a player no time).
/// </summary>
public sealed class PlayClock(DateTimeOffset start) : TimeProvider
{
    private readonly Lock _gate = new();
    private World? _world;
    private double _offset;
    private double? _frozen;

    public double Seconds
    {
        get
        {
            lock (_gate)
            {
                return _frozen ?? (_offset + (_world?.Clock.Time ?? 0));
            }
        }
    }

    public override DateTimeOffset GetUtcNow() => start.AddSeconds(Seconds);

    /// <summary>Follows a new run's frame clock from now on, after a pause of this many seconds.</summary>
    public void Follow(World world, double afterSeconds)
    {
        var now = Seconds;
        lock (_gate)
        {
            _offset = now + afterSeconds - world.Clock.Time;
            _world = world;
            _frozen = null;
        }
    }

    /// <summary>Moves the clock on; a clock that follows no run moves only so.</summary>
    public void Advance(TimeSpan by)
    {
        lock (_gate)
        {
            _offset += by.TotalSeconds;
        }
    }

    /// <summary>Stops the clock where it is, until the next <see cref="Follow"/>.</summary>
    public void Freeze()
    {
        var now = Seconds;
        lock (_gate)
        {
            _frozen = now;
        }
    }
}
