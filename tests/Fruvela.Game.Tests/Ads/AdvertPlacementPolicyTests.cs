/*
 * Checks by table when full-screen advert slots fall due and which countdowns are accepted from
 * the server.
 */
using Fruvela.Game;

namespace Fruvela.Game.Tests.Ads;

public class AdvertPlacementPolicyTests
{
    /// <summary>
    /// With a countdown of 7, games 7 and 14 end with an advert and 15 does not. The slot at play
    /// depends on the game number alone.
    /// </summary>
    [Theory]
    [InlineData(1, 7, true, false)]
    [InlineData(2, 7, false, false)]
    [InlineData(7, 7, false, true)]
    [InlineData(14, 7, false, true)]
    [InlineData(15, 7, false, false)]
    [InlineData(6, 3, false, true)]
    public void FullScreenAdvertsComeOnTheFirstGameAndEveryCountdown(int played, int countdown, bool atPlay, bool atEnd)
    {
        Assert.Equal(atPlay, AdvertPlacementPolicy.AtPlay(played));
        Assert.Equal(atEnd, AdvertPlacementPolicy.AtGameEnd(played, countdown));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-5, false)]
    public void OnlyACountdownAboveOneIsTakenFromTheServer(int countdown, bool taken) =>
        Assert.Equal(taken, AdvertPlacementPolicy.TakesCountdown(countdown));
}
