namespace Fruvela.Game;

// The five bonus features are not built yet: each ends the game at once, so no game hangs on a feature
// lamp, and the winning-lamp choices return fixed lamps.
public sealed partial class Scene1
{
    public int[] getWinSlotsSpecial2() => [15, 5, 8];

    public int[] getWinSlotsSpecial3() => [15, 5, 8];

    public int[] getWinSlotsSpecial4() => [15, 5, 8];

    public int[] getWinSlotsSpecial5() => [14, 20, 8];

    public int[] getWinSlotsSpecial6() => [14, 20, 8];

    public int getWinSlot1Special5(bool big) => big ? 7 : 19;

    public int getWinSlot1Special6(bool big) => big ? 7 : 19;

    public void runGameSpecial2() => setEndGame();

    public void runGameSpecial3() => setEndGame();

    public void runGameSpecial4() => setEndGame();

    public void runGameSpecial5() => setEndGame();

    public void runGameSpecial6() => setEndGame();
}
