/*
 * Numbers the phases of a game; PLAYING_START_SPECIAL2 to PLAYING_START_SPECIAL6 must stay
 * consecutive, because other code tests them as a range.
 */
namespace Fruvela.Game;

public enum GameState
{
    NORMAL = 0,
    PLAYING_START = 1,
    PLAYING_START_SPECIAL2 = 2,
    PLAYING_START_SPECIAL3 = 3,
    PLAYING_START_SPECIAL4 = 4,
    PLAYING_START_SPECIAL5 = 5,
    PLAYING_START_SPECIAL6 = 6,
    PLAYING_END = 9,
    PLAYING_BET_SMALL_BIG = 10,
}

/// <summary>The double-up choice.</summary>
public enum GameBetType
{
    NONE = 0,
    SMALL = 1,
    BIG = 6,
}
