namespace Fruvela.Game;

/// <summary>
/// When an advert is asked for, in one place. A full-screen (interstitial) advert, with the banner after
/// it, is asked for at two moments of play: the run's first play press (<see cref="AtPlay"/>, asked by the
/// goal choice) and the end of a game's end pause when the games played are a multiple of the countdown
/// (<see cref="AtGameEnd"/>, asked by the table's frame loop). The countdown is 7 unless the server's
/// account answer gives another above 1 (<see cref="TakesCountdown"/>). The rewarded advert is asked for
/// only by the ADS menu button. Every placement is also shown the moment it has loaded
/// (<see cref="AdmobManager"/>'s loaded handlers), and the banner only once in a run.
/// </summary>
public static class AdvertPlacementPolicy
{
    public const int DefaultCountdown = 7;

    /// <summary>A play press asks for the full-screen advert when it starts the run's first game.</summary>
    public static bool AtPlay(int gamesPlayed) => gamesPlayed == 1;

    /// <summary>A finished end pause asks for it when the games played are a multiple of the countdown.</summary>
    public static bool AtGameEnd(int gamesPlayed, int countdown) => gamesPlayed % countdown == 0;

    /// <summary>The server's countdown is taken only above 1 (1 would show an advert after every game).</summary>
    public static bool TakesCountdown(int countdown) => countdown > 1;

    /// <summary>Asks for the full-screen advert and then the banner, loading either again if it is not ready.</summary>
    public static void Ask(AdmobManager? ads)
    {
        ads?.showInterstitial(1);
        ads?.showBanner(1);
    }
}
