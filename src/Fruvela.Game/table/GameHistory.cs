using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>One finished game as the history keeps it.</summary>
public sealed record GameRecord(
    DateTimeOffset Time,
    int[] Stakes,
    int Goal,
    int? Feature,
    int Paid,
    int Credit,
    int Win,
    int? Multiplier = null)
{
    public int Staked => Stakes.Sum();
}

/// <summary>What this run of the program has played so far.</summary>
public sealed record SessionSummary(double Seconds, int Games, long Staked, long Paid)
{
    public long Net => Paid - Staked;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Duration(Seconds)} played, {Games} {(Games == 1 ? "game" : "games")}, staked {Staked}, paid {Paid}, net {(Net > 0 ? "+" : "")}{Net}");

    /// <summary>
    /// Negative time counts as 0 and fractions are cut off. From an hour on the seconds are
    /// dropped: 3725 gives "1 h 2 min", while 125 gives "2 min 5 s".
    /// </summary>
    public static string Duration(double seconds)
    {
        var s = (long)Math.Max(0, seconds);
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600} h {s / 60 % 60} min")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60} min {s % 60} s");
    }
}

/// <summary>
/// The history file in the data folder: newest game first, at most <see cref="Capacity"/> games, replaced
/// atomically. A file that cannot be read is set aside beside it (with a log line) and a new one begins.
/// </summary>
public sealed class HistoryFile(string path)
{
    public const int Capacity = 100;
    public const string FileName = "history.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public string Path { get; } = path;

    public List<GameRecord> Load()
    {
        if (!File.Exists(Path))
        {
            return [];
        }

        try
        {
            var doc = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(Path), Json);
            if (doc?.Games is null || doc.Games.Any(g => g is null || g.Stakes is not { Length: 8 } || g.Stakes.Any(n => n < 0) || g.Goal is < 0 or > 23 || g.Feature is < 0 or > 23))
            {
                throw new InvalidDataException("not a game history");
            }

            return [.. doc.Games.Take(Capacity)];
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            SetAside(e.Message);
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"history: cannot read {Path}: {e.Message}; starting a new history");
            return [];
        }
    }

    /// <summary>Writes the games (newest first); a failure is logged and the games stay in memory.</summary>
    public void Save(IReadOnlyList<GameRecord> games)
    {
        try
        {
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(new Document(1, [.. games.Take(Capacity)]), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"history: cannot write {Path}: {e.Message}");
        }
    }

    private void SetAside(string why) => DamagedFile.SetAside(Path, "history", why, "starting a new history");

    private sealed record Document(int Version, List<GameRecord> Games);
}

/// <summary>
/// Hears the table and writes down every finished game: its stakes and goal when it starts, a
/// feature when one runs, the payment and both counters when it is settled. It never changes the
/// table. On quit it writes the session summary as one log line.
/// </summary>
public sealed class GameHistory : Component, IQuitHandler
{
    public const int Shown = 10;

    private readonly List<GameRecord> _games = [];
    private HistoryFile? _file;
    private Pending? _current;
    private double _startTime;
    private int _sessionGames;
    private long _sessionStaked;
    private long _sessionPaid;

    /// <summary>Every kept game, newest first.</summary>
    public IReadOnlyList<GameRecord> Games => _games;

    /// <summary>The games the panel shows: the last <see cref="Shown"/>, newest first.</summary>
    public IEnumerable<GameRecord> Recent => _games.Take(Shown);

    public SessionSummary Session => new(Time.time - _startTime, _sessionGames, _sessionStaked, _sessionPaid);

    public void OnQuit() => GameLog.Write("session: " + Session.Describe());

    protected override void Start()
    {
        _startTime = Time.time;
        _file = new HistoryFile(System.IO.Path.Combine(Application.persistentDataPath, HistoryFile.FileName));
        _games.AddRange(_file.Load());
        if (Scene1.Instance is { } table)
        {
            Listen(table.Events);
        }
    }

    /// <summary>A game is written down from what the table tells: its start, its feature and its settlement.</summary>
    private void Listen(TableEvents events)
    {
        events.Started += g => _current ??= new Pending(new DateTimeOffset(Time.localNow), g.Stakes, g.Goal, g.WinBefore);
        events.Paid += paid =>
        {
            if (_current is { } p && paid.Lamp == p.Goal)
            {
                p.Multiplier ??= paid.Multiplier;
            }
        };
        events.FeatureBegan += f =>
        {
            if (_current is not null)
            {
                _current.Feature ??= f.Lamp;
            }
        };
        events.Settled += e =>
        {
            if (_current is { } p)
            {
                _current = null;
                Finish(new GameRecord(p.Time, p.Stakes, p.Goal, p.Feature, Math.Max(0, e.Win - p.WinBefore), e.Credit, e.Win, p.Multiplier));
            }
        };
    }

    private void Finish(GameRecord record)
    {
        _games.Insert(0, record);
        if (_games.Count > HistoryFile.Capacity)
        {
            _games.RemoveRange(HistoryFile.Capacity, _games.Count - HistoryFile.Capacity);
        }

        _sessionGames++;
        _sessionStaked += record.Staked;
        _sessionPaid += record.Paid;
        _file?.Save(_games);
    }

    private sealed class Pending(DateTimeOffset time, int[] stakes, int goal, int winBefore)
    {
        public DateTimeOffset Time { get; } = time;

        public int[] Stakes { get; } = stakes;

        public int Goal { get; } = goal;

        public int WinBefore { get; } = winBefore;

        public int? Feature { get; set; }

        /// <summary>The multiplier drawn for the goal lamp, when it paid.</summary>
        public int? Multiplier { get; set; }
    }
}
