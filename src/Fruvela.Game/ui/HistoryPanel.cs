using System.Globalization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The game history panel: this session's summary and the last 10 games, newest first, five to a page.</summary>
public sealed class HistoryPanel : Component
{
    public const int PerPage = 5;

    public Text? body;

    private int _shownCount = -1;
    private GameHistory? _history;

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
            sb.AppendLine(string.Create(inv, $"{When(g.Time, today)}   lamp {g.Goal}: {GoalName(g)}{feature}"));
            sb.AppendLine("stakes " + Stakes(g.Stakes));
            sb.AppendLine(string.Create(inv, $"paid {g.Paid} · credit {g.Credit} · win {g.Win}"));
        }

        return sb.ToString().TrimEnd();
    }

    /// <summary>The goal lamp by name, with the multiplier drawn for that game where its lamp draws one.</summary>
    public static string GoalName(GameRecord game) =>
        game.Multiplier is int m && LampTable.Kind[game.Goal] is LampKind.Small or LampKind.Big1 or LampKind.Big1Low or LampKind.Big2
            ? string.Create(CultureInfo.InvariantCulture, $"{HelpContent.SymbolNames[LampTable.Symbol[game.Goal]]} x{m}")
            : HelpContent.LampName(game.Goal);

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
        var count = History?.Recent.Count() ?? 0;
        var pages = Pages(count);
        Page = (Page + by + pages) % pages;
        Refresh();
    }

    /// <summary>The table's history, found in the scene.</summary>
    private GameHistory? History => _history ??= Helper.FindInActiveObjectByName("GameHistory")?.GetComponent<GameHistory>();

    protected override void Awake() => GetComponent<PanelWindow>()!.Opened += () =>
    {
        Page = 0;
        Refresh();
    };

    protected override void Update()
    {
        // A game that ends while the panel is open shows up at once.
        if (History is { } h && h.Games.Count != _shownCount)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var history = History;
        _shownCount = history?.Games.Count ?? 0;
        body!.text = history is null ? "" : Describe([.. history.Recent], history.Session, Page);
    }
}
