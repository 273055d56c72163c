using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>What a host needs to run the game: its title and the builder of its one scene.</summary>
public static class FruvelaGame
{
    public const string Title = "Fruvela";

    /// <summary>Builds the whole table into an empty scene; the host then starts the scene.</summary>
    public static void Build(Scene scene) => FruvelaScene.Build(scene);

    /// <summary>Draws the pictures and makes the sounds on other threads, so a host can open its window meanwhile.</summary>
    public static Task PrepareAssets() => Task.Run(() =>
    {
        _ = TableArt.Shared.Cabinet;
        _ = TableSounds.Shared.Names;
    });

    /// <summary>
    /// Whether a game is under way (from the play press to the end of its pause) or a double-up draw is
    /// running. A host that is asked to quit steps the scene on, unseen, until this is false, so the
    /// game or the draw is settled and saved.
    /// </summary>
    public static bool InPlay => Scene1.Instance?.InPlay ?? false;

    /// <summary>What the table shows, for a host that writes it down on exit.</summary>
    public static Func<IReadOnlyDictionary<string, object?>>? DescribeState { get; set; } = DescribeTable;

    private static string? AdvertOnScreen() => (World.HasCurrent ? World.Current.Ads.Overlay?.FullScreen : null) switch
    {
        InterstitialAd => "interstitial",
        RewardedAd => "rewarded",
        _ => null,
    };

    private static Dictionary<string, object?>? DescribeBoard()
    {
        if (RankManager.Instance is not { } rank)
        {
            return null;
        }

        var list = rank.PanelHighscore?.GetComponentInChildren<ScrollRect>(includeInactive: true);
        return new Dictionary<string, object?>
        {
            ["open"] = rank.PanelHighscore?.activeInHierarchy ?? false,
            ["rows"] = rank.lstRank.Count,
            ["offset"] = list?.offset,
            ["maxOffset"] = list?.maxOffset,
            ["yourPlace"] = rank.RankYourPlace?.text,
        };
    }

    private static Dictionary<string, object?>? DescribeApps()
    {
        if (AppStoreManager.Instance is not { } store)
        {
            return null;
        }

        btnAppLinkItem?[] tiles = [store.btnApp1, store.btnApp2, store.btnApp3, store.btnApp4, store.btnApp5, store.btnApp6];
        return new Dictionary<string, object?>
        {
            ["open"] = store.PanelApp?.activeInHierarchy ?? false,
            ["names"] = tiles.Select(t => t?.app.AppName ?? "").ToArray(),
            ["icons"] = tiles.Count(t => t?.app.AppTexture is not null),
        };
    }

    private static Dictionary<string, object?> DescribeTable()
    {
        var table = Scene1.Instance;
        return new Dictionary<string, object?>
        {
            ["credit"] = Scene1.yourScore,
            ["win"] = Scene1.yourWin,
            ["stakes"] = Scene1.lstBets.ToArray(),
            ["gamesPlayed"] = Scene1.PlayedCount,
            ["gameState"] = table?.gameState.ToString(),
            ["lastStop"] = table?.iLastIndex,
            ["level"] = table?.level,
            ["chaseSoundsStarted"] = LibSound.Instance?.s0?.PlayCount,
            ["featureLamps"] = table?.iRunGoalSpecial,
            ["featureStep"] = Scene1.iStep,
            ["featureColour"] = table?.lightColor.ToString(),
            ["transferred"] = Scene1.yourTransfer,
            ["doubleUpNumber"] = Scene1.yourBetNumber,
            ["doubleUpChoice"] = Scene1.yourBetType.ToString(),
            ["doubleUpFlickers"] = LibSound.Instance?.sBetRing?.PlayCount,
            ["advert"] = AdvertOnScreen(),
            ["advertCountdown"] = World.HasCurrent ? World.Current.Ads.Overlay?.CountdownLeft : null,
            ["bannerShown"] = World.HasCurrent && World.Current.Ads.Overlay is { BannerDrawn: true },
            ["menuCommands"] = Scene1ButtonEvent.commandsRun.ToArray(),
            ["leaderboardAsked"] = RankManager.Instance?.isDisplay,
            ["appPanelShown"] = AppStoreManager.Instance?.PanelApp?.activeInHierarchy,
            ["sharePanelOpen"] = SharePanel.Instance?.isOpen,
            ["leaderboard"] = DescribeBoard(),
            ["apps"] = DescribeApps(),
            ["login"] = DescribeLogin(),
            ["dialog"] = DialogX.Instance?.mainCanvas is { activeInHierarchy: true } ? DialogX.Instance.txtTitle?.text : null,
            ["requestsInFlight"] = World.HasCurrent ? World.Current.Web.InFlight : null,
        };
    }

    /// <summary>The login panel as a player sees it; of the password only its length.</summary>
    private static Dictionary<string, object?>? DescribeLogin()
    {
        if (LoginManager.Instance?.Panel is not { } panel)
        {
            return null;
        }

        InputField? Field(string name) => Helper.Find(name)?.GetComponent<InputField>();
        string? Typed(string name) => Field(name)?.text;
        return new Dictionary<string, object?>
        {
            ["visible"] = panel.activeInHierarchy,
            ["focused"] = panel.Scene.Input.Focused?.name,
            ["email"] = Typed("txtUserEmail"),
            ["emailFirstShown"] = Field("txtUserEmail")?.firstVisible,
            ["name"] = Typed("txtUserName"),
            ["passwordLength"] = Typed("txtUserPass")?.Length,
            ["message"] = Helper.FindText("lblError")?.text,
            ["recordEmail"] = StorageManager.player.Email,
        };
    }
}
