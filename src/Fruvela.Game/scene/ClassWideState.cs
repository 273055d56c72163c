namespace Fruvela.Game;

/// <summary>
/// Every class-wide field of the game, put back to its start value in one place. A built table starts
/// afresh, as a new run of the program does; the tests hold this list to every static of the game by
/// reflection, so a new class-wide field fails them until it is reset here. The host's settings
/// (<see cref="GameSettings.Current"/>) are the one exception: the host sets them before it builds.
/// </summary>
public static class ClassWideState
{
    public static void Reset()
    {
        Table();
        Gamble();
        Services();
        Panels();
        TEMPLATES.reset();
        EffectRotate1.autoRotate = true;
        StorageManager.ResetForNewRun();
        Encryption.ForgetKey();
    }

    private static void Table()
    {
        Scene1.Instance = null;
        Scene1.canvas0 = null;
        Scene1.lstLights = new(24);
        Scene1.lstCellStates = new(24);
        Scene1.yourScore = 100;
        Scene1.yourWin = 0;
        Scene1.PlayedCount = 0;
        Scene1.adsCountdown = AdvertPlacementPolicy.DefaultCountdown;
        Scene1.isPrevBet = false;
        Scene1.lstBets = new int[8];
        Scene1.yourBetNumber = 0;
        Scene1.yourBetType = GameBetType.NONE;
        Scene1.yourTransfer = 0;
        Scene1._lightIndex = 0;
        Scene1._cellStateIndex = 0;
        Scene1.timer = 0;
        Scene1.iStep = 0;
        Scene1.flagSpecial3 = -1;
        LibSprite.Instance = null;
        LibSound.Instance = null;
    }

    private static void Gamble()
    {
        dispSBScript.Instance = null;
        dispSBScript.txtSmallActive = null;
        dispSBScript.txtBigActive = null;
        dispSBScript.lightSmallActive = null;
        dispSBScript.lightBigActive = null;
        dispSBScript.dispSB_bg = null;
        dispSBScript.counter = 0;
        dispSBScript.isReset = false;
        btnBetSmallScript.thisImage = null;
        btnBetBigScript.thisImage = null;
    }

    private static void Services()
    {
        AdmobManager.Instance = null;
        AdmobManager.isShowedBanner = false;
        RestAPI.Instance = null;
        SceneManager.Instance = null;
        LoginManager.Instance = null;
    }

    private static void Panels()
    {
        FailureNote.Instance = null;
        RankManager.Instance = null;
        RankManager.RANK_MAX_ITEM = 10;
        AppStoreManager.Instance = null;
        SharePanel.Instance = null;
        UtilScreenShot.Instance = null;
        UtilStore.Instance = null;
        DialogX.Instance = null;
        DialogX.isHiding = false;
        DialogX.timer = 0.5f;
        PanelWindow.ResetForNewRun();
        Scene1ButtonEvent.commandsRun.Clear();
    }
}
