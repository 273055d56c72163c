using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The help and paytable panel: three pages, turned with Left and Right or the arrow buttons.</summary>
public sealed class HelpPanel : Component
{
    public PanelWindow? window;
    public Text? title;
    public Text? body;

    private string[] _pages = [];

    public int Page { get; private set; }

    public void Turn(int by)
    {
        if (_pages.Length == 0)
        {
            return;
        }

        Page = (Page + by + _pages.Length) % _pages.Length;
        Show();
    }

    protected override void Awake()
    {
        // Filled in when the panel opens, since the goal table in use may change with a login.
        GetComponent<PanelWindow>()!.Opened += Refresh;
    }

    private void Refresh()
    {
        _pages = HelpContent.Pages(StorageManager.player.iRunIndex);
        Show();
    }

    private void Show()
    {
        title!.text = string.Create(CultureInfo.InvariantCulture, $"HELP {Page + 1}/{_pages.Length}: {HelpContent.PageTitles[Page]}");
        body!.text = _pages[Page];
    }
}

/// <summary>
/// The settings panel: effects volume, mute, mute when not focused, reduced flashing, fullscreen. Each
/// change is stored in the preferences at once, and the host and the table read them from there.
/// </summary>
public sealed class SettingsPanel : Component, IKeyDownHandler
{
    public static readonly string[] Names = ["Sound effects volume", "Mute", "Mute when the window is not focused", "Reduced flashing", "Fullscreen"];

    public Text?[] rows = new Text?[5];
    public Image?[] marks = new Image?[5];

    public int Selected { get; private set; }

    /// <summary>
    /// Changes one setting: the volume by steps of 10, the others flipped. A click (<paramref name="wrap"/>)
    /// takes a full volume round to 0, so the mouse alone can turn it down too.
    /// </summary>
    public void Change(int row, int direction = 1, bool wrap = false)
    {
        switch (row)
        {
            case 0:
                PlayerSettings.Volume = wrap && PlayerSettings.Volume >= 100 ? 0 : PlayerSettings.Volume + (10 * direction);
                break;
            case 1:
                PlayerSettings.Mute = !PlayerSettings.Mute;
                break;
            case 2:
                PlayerSettings.MuteWhenUnfocused = !PlayerSettings.MuteWhenUnfocused;
                break;
            case 3:
                PlayerSettings.ReducedFlashing = !PlayerSettings.ReducedFlashing;
                break;
            case 4:
                PlayerSettings.Fullscreen = !PlayerSettings.Fullscreen;
                break;
        }

        Selected = row;
        Refresh();
    }

    public bool OnKeyDown(string key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Keys.Up:
                Selected = (Selected + rows.Length - 1) % rows.Length;
                break;
            case Keys.Down:
                Selected = (Selected + 1) % rows.Length;
                break;
            case Keys.Left:
                Change(Selected, -1);
                break;
            case Keys.Right or Keys.Enter or Keys.Space:
                Change(Selected, 1);
                break;
            default:
                return false;
        }

        Refresh();
        return true;
    }

    /// <summary>What a row reads now.</summary>
    public static string Row(int row) => row switch
    {
        0 => string.Create(CultureInfo.InvariantCulture, $"{Names[0]}: {PlayerSettings.Volume} %"),
        1 => $"{Names[1]}: {OnOff(PlayerSettings.Mute)}",
        2 => $"{Names[2]}: {OnOff(PlayerSettings.MuteWhenUnfocused)}",
        3 => $"{Names[3]}: {OnOff(PlayerSettings.ReducedFlashing)}",
        _ => $"{Names[4]}: {OnOff(PlayerSettings.Fullscreen)}",
    };

    protected override void Awake() => GetComponent<PanelWindow>()!.Opened += Refresh;

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private void Refresh()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is { } t)
            {
                t.text = Row(i);
            }

            if (marks[i] is { } m)
            {
                m.color = m.color.WithAlpha(i == Selected ? 0.35f : 0.08f);
            }
        }
    }
}

/// <summary>The game history panel: this session's summary and the last 10 games, newest first, five to a page.</summary>
public sealed class HistoryPanel : Component
{
    public const int PerPage = 5;

    public Text? body;

    private int _shownCount = -1;

    public int Page { get; private set; }

    /// <summary>The panel's text for this page of these games and this session.</summary>
    public static string Describe(IReadOnlyList<GameRecord> games, SessionSummary session, int page = 0)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.Append("This session: ").AppendLine(session.Describe());
        sb.AppendLine();
        if (games.Count == 0)
        {
            sb.AppendLine("No games yet.");
            return sb.ToString().TrimEnd();
        }

        var today = Time.localNow.Date;
        var first = Math.Clamp(page, 0, Pages(games.Count) - 1) * PerPage;
        var last = Math.Min(first + PerPage, games.Count);
        sb.AppendLine(string.Create(inv, $"Games {first + 1} to {last} of {games.Count}, newest first{(games.Count > PerPage ? " (Left and Right turn the page)" : "")}"));
        foreach (var g in games.Skip(first).Take(PerPage))
        {
            var feature = g.Feature is int f ? (f == g.Goal ? " · bonus played" : string.Create(inv, $" · bonus of lamp {f}")) : "";
            sb.AppendLine();
            sb.AppendLine(string.Create(inv, $"{When(g.Time, today)}   lamp {g.Goal}: {HelpContent.LampName(g.Goal)}{feature}"));
            sb.AppendLine("stakes " + Stakes(g.Stakes));
            sb.AppendLine(string.Create(inv, $"paid {g.Paid} · credit {g.Credit} · win {g.Win}"));
        }

        return sb.ToString().TrimEnd();
    }

    /// <summary>A game's time of day, with its date when it was not played today (and its year when not this year).</summary>
    public static string When(DateTimeOffset time, DateTime today)
    {
        var local = time.ToLocalTime();
        var format = local.Date == today ? "HH:mm:ss" : local.Year == today.Year ? "d MMM HH:mm" : "d MMM yyyy HH:mm";
        return local.ToString(format, CultureInfo.InvariantCulture);
    }

    public static int Pages(int games) => Math.Max(1, (games + PerPage - 1) / PerPage);

    /// <summary>The staked symbols by name with their stakes, as the bet displays showed them.</summary>
    public static string Stakes(IReadOnlyList<int> stakes)
    {
        var staked = stakes.Select((n, i) => (n, i)).Where(s => s.n > 0).Select(s => string.Create(CultureInfo.InvariantCulture, $"{HelpContent.SymbolNames[s.i]}: {s.n}"));
        var text = string.Join(" · ", staked);
        return text.Length == 0 ? "none" : text;
    }

    public void Turn(int by)
    {
        var count = GameHistory.Instance?.Recent.Count() ?? 0;
        var pages = Pages(count);
        Page = (Page + by + pages) % pages;
        Refresh();
    }

    protected override void Awake() => GetComponent<PanelWindow>()!.Opened += () =>
    {
        Page = 0;
        Refresh();
    };

    protected override void Update()
    {
        // A game that ends while the panel is open shows up at once.
        if (GameHistory.Instance is { } h && h.Games.Count != _shownCount)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var history = GameHistory.Instance;
        _shownCount = history?.Games.Count ?? 0;
        body!.text = history is null ? "" : Describe([.. history.Recent], history.Session, Page);
    }
}
