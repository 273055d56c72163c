using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// What the table shows now, as a host writes it down (the state file) and a test reads it back. Every
/// value is read from the scene as it stands; the counters are the scene's own (sounds played, requests in flight).
/// </summary>
public record TableSnapshot
{
    public int Credit { get; init; }

    public int Win { get; init; }

    public int[] Stakes { get; init; } = [];

    public int GamesPlayed { get; init; }

    public string? GameState { get; init; }

    public int? LastStop { get; init; }

    /// <summary>The lamp under the light now.</summary>
    public int? UnderLight { get; init; }

    /// <summary>The note on the table about something that could not be opened or shared, while it shows.</summary>
    public string? FailureNote { get; init; }

    /// <summary>Whether the first-run hint is over the table.</summary>
    public bool FirstRunHint { get; init; }

    /// <summary>The panel open over the table (help, settings, history), or none.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>The latest note the world put before the player (the host shows it for a while).</summary>
    public string? Notice { get; init; }

    public int? Level { get; init; }

    public int[]? FeatureLamps { get; init; }

    public int FeatureStep { get; init; }

    public string? FeatureColour { get; init; }

    public int Transferred { get; init; }

    public int DoubleUpNumber { get; init; }

    public string? DoubleUpChoice { get; init; }

    /// <summary>"interstitial" or "rewarded" while a full-screen advert covers the table.</summary>
    public string? Advert { get; init; }

    public float? AdvertCountdown { get; init; }

    public bool BannerShown { get; init; }

    public bool? LeaderboardAsked { get; init; }

    public bool? AppPanelShown { get; init; }

    public bool? SharePanelOpen { get; init; }

    public LeaderboardSnapshot? Leaderboard { get; init; }

    public AppsSnapshot? Apps { get; init; }

    public LoginSnapshot? Login { get; init; }

    /// <summary>The title of the message dialog while it is open.</summary>
    public string? Dialog { get; init; }

    public int? RequestsInFlight { get; init; }

    /// <summary>How often each sound of the scene has been started, by its object's name.</summary>
    public Dictionary<string, int> SoundsPlayed { get; init; } = [];

    public bool InState(GameState state) => GameState == state.ToString();

    /// <summary>How often the named sound has been started (none: never).</summary>
    public int Played(string sound) => SoundsPlayed.GetValueOrDefault(sound);

    /// <summary>The table as it is now.</summary>
    public static TableSnapshot Take()
    {
        var table = Scene1.Instance;
        var world = World.HasCurrent ? World.Current : null;
        return new TableSnapshot
        {
            Credit = Scene1.yourScore,
            Win = Scene1.yourWin,
            Stakes = Scene1.lstBets.ToArray(),
            GamesPlayed = Scene1.PlayedCount,
            GameState = table?.gameState.ToString(),
            LastStop = table?.iLastIndex,
            UnderLight = table?.iCell,
            FailureNote = Fruvela.Game.FailureNote.Instance is { Showing: true } ? Helper.FindText("txtFailureNote")?.text : null,
            Notice = world?.Notice,
            OpenPanel = PanelWindow.OpenName,
            FirstRunHint = Fruvela.Game.FirstRunHint.Showing,
            Level = table?.level,
            FeatureLamps = table?.iRunGoalSpecial?.ToArray(),
            FeatureStep = Scene1.iStep,
            FeatureColour = table?.lightColor.ToString(),
            Transferred = Scene1.yourTransfer,
            DoubleUpNumber = Scene1.yourBetNumber,
            DoubleUpChoice = Scene1.yourBetType.ToString(),
            Advert = world?.Ads.Overlay?.FullScreen switch
            {
                InterstitialAd => "interstitial",
                RewardedAd => "rewarded",
                _ => null,
            },
            AdvertCountdown = world?.Ads.Overlay?.CountdownLeft,
            BannerShown = world?.Ads.Overlay is { BannerDrawn: true },
            LeaderboardAsked = RankManager.Instance?.isDisplay,
            AppPanelShown = AppStoreManager.Instance?.PanelApp?.activeInHierarchy,
            SharePanelOpen = SharePanel.Instance?.isOpen,
            Leaderboard = LeaderboardSnapshot.Take(),
            Apps = AppsSnapshot.Take(),
            Login = LoginSnapshot.Take(),
            Dialog = DialogX.Instance?.mainCanvas is { activeInHierarchy: true } ? DialogX.Instance.txtTitle?.text : null,
            RequestsInFlight = world?.Web.InFlight,
            SoundsPlayed = SoundsOf(world?.Scene),
        };
    }

    private static Dictionary<string, int> SoundsOf(Scene? scene)
    {
        var played = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in scene?.AllObjects ?? [])
        {
            if (o.GetComponent<AudioSource>() is { PlayCount: > 0 } source)
            {
                played[o.name] = played.GetValueOrDefault(o.name) + source.PlayCount;
            }
        }

        return played;
    }
}

/// <summary>The leaderboard panel as a player sees it.</summary>
public sealed record LeaderboardSnapshot(bool Open, int Rows, float? Offset, float? MaxOffset, string? YourPlace)
{
    public static LeaderboardSnapshot? Take()
    {
        if (RankManager.Instance is not { } rank)
        {
            return null;
        }

        var list = rank.PanelHighscore?.GetComponentInChildren<ScrollRect>(includeInactive: true);
        return new(rank.PanelHighscore?.activeInHierarchy ?? false, rank.lstRank.Count, list?.offset, list?.maxOffset, rank.RankYourPlace?.text);
    }
}

/// <summary>The more-apps panel: whether it is open, the names of its six tiles and how many have their icon.</summary>
public sealed record AppsSnapshot(bool Open, string[] Names, int Icons)
{
    public static AppsSnapshot? Take()
    {
        if (AppStoreManager.Instance is not { } store)
        {
            return null;
        }

        btnAppLinkItem?[] tiles = [store.btnApp1, store.btnApp2, store.btnApp3, store.btnApp4, store.btnApp5, store.btnApp6];
        return new(store.PanelApp?.activeInHierarchy ?? false, [.. tiles.Select(t => t?.app.AppName ?? "")], tiles.Count(t => t?.app.AppTexture is not null));
    }
}

/// <summary>The login panel as a player sees it; of the password only its length.</summary>
public sealed record LoginSnapshot(bool Visible, string? Focused, string? Email, int? EmailFirstShown, string? Name, int? PasswordLength, string? Message, string? RecordEmail)
{
    public static LoginSnapshot? Take()
    {
        if (LoginManager.Instance?.Panel is not { } panel)
        {
            return null;
        }

        InputField? Field(string name) => Helper.Find(name)?.GetComponent<InputField>();
        return new(
            panel.activeInHierarchy,
            panel.Scene.Input.Focused?.name,
            Field("txtUserEmail")?.text,
            Field("txtUserEmail")?.firstVisible,
            Field("txtUserName")?.text,
            Field("txtUserPass")?.text?.Length,
            Helper.FindText("lblError")?.text,
            StorageManager.player.Email);
    }
}
