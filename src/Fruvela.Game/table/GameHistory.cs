/*
 * Records finished games and keeps them in a JSON file across runs. GameHistory loads the file
 * once at start, then compares the table's state with the previous update's to follow a game. A
 * Pending collects the stakes, goal, feature and payment while the game runs, and becomes a
 * GameRecord when the end state is left. That record goes to the front of the list, into the
 * session totals and, through HistoryFile, to disk.
 */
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
    int Win)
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
            // One bad record rejects the whole file. A record needs exactly 8 stakes, none
            // negative, and a goal within the lamps 0 to 23; a feature may be absent, since
            // comparing null with the ranges is false.
            if (doc?.Games is null || doc.Games.Any(g => g is null || g.Stakes is not { Length: 8 } || g.Stakes.Any(n => n < 0) || g.Goal is < 0 or > 23 || g.Feature is < 0 or > 23))
            {
                throw new InvalidDataException("not a game history");
            }

            return [.. doc.Games.Take(Capacity)];
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
        {
            // Damaged content is moved away before the empty list is returned, because the next
            // save writes to the same path.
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

    private void SetAside(string why)
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        var stamp = Time.localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(dir, $"history.damaged-{stamp}.json");
        // A second damaged file within the same second would get the same name, so a number is
        // added, counting up from 2 until the name is free.
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = System.IO.Path.Combine(dir, $"history.damaged-{stamp}-{n}.json");
        }

        try
        {
            File.Move(Path, aside);
            GameLog.Write($"history: {Path} is damaged ({why}); set aside as {System.IO.Path.GetFileName(aside)}, starting a new history");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed move is logged and not thrown, so the game still starts, with an empty
            // history.
            GameLog.Write($"history: {Path} is damaged ({why}) and cannot be set aside ({e.Message}); starting a new history");
        }
    }

    private sealed record Document(int Version, List<GameRecord> Games);
}

/// <summary>
/// Watches the table and writes down every finished game: its stakes and goal when it starts, a
/// feature when one runs, the payment and both counters when its end pause is over. It only reads the
/// table. On quit it writes the session summary as one log line.
/// </summary>
public sealed class GameHistory : Component, IQuitHandler
{
    public const int Shown = 10;

    public static GameHistory? Instance;

    private readonly List<GameRecord> _games = [];
    private HistoryFile? _file;
    private Pending? _current;
    /// <summary>
    /// Starts as NORMAL, the enum's zero value, so a table already in PLAYING_START at the first
    /// update counts as a new game.
    /// </summary>
    private GameState _lastState;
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

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _startTime = Time.time;
        _file = new HistoryFile(System.IO.Path.Combine(Application.persistentDataPath, HistoryFile.FileName));
        _games.AddRange(_file.Load());
    }

    protected override void Update()
    {
        var table = Scene1.Instance;
        if (table is null)
        {
            return;
        }

        var state = table.gameState;
        // A game opens on the change into PLAYING_START. The null check keeps the running record
        // if the table comes back to that state from a feature.
        if (state == GameState.PLAYING_START && _lastState != GameState.PLAYING_START && _current is null)
        {
            // The spread copies the stakes, so later changes to the table's bets do not reach this
            // record. The win counter is noted here so the payment can be worked out as a
            // difference.
            _current = new Pending(new DateTimeOffset(Time.localNow), [.. Scene1.lstBets], table.iRunGoal, Scene1.yourWin);
        }

        if (_current is not null)
        {
            switch (state)
            {
                case >= GameState.PLAYING_START_SPECIAL2 and <= GameState.PLAYING_START_SPECIAL6:
                    // Stores the feature's lamp number, which differs from the state's number for
                    // the last two: state 5 is lamp 9 and state 6 is lamp 21. The first feature
                    // seen is kept, as ??= ignores later ones.
                    _current.Feature ??= state switch
                    {
                        GameState.PLAYING_START_SPECIAL2 => 2,
                        GameState.PLAYING_START_SPECIAL3 => 3,
                        GameState.PLAYING_START_SPECIAL4 => 4,
                        GameState.PLAYING_START_SPECIAL5 => 9,
                        _ => 21,
                    };
                    break;
                case GameState.PLAYING_END:
                    // Runs on each update of the end state, so the last values seen there stand. A
                    // win counter that went from 30 to 70 gives a payment of 40.
                    _current.Paid = Scene1.yourWin - _current.WinBefore;
                    _current.Credit = Scene1.yourScore;
                    _current.Win = Scene1.yourWin;
                    _current.Ended = true;
                    break;
                case GameState.PLAYING_START:
                    break;
                default:
                    // Any other state closes the game, including the double-up, whose result
                    // therefore stays out of this record. A game that never reached PLAYING_END is
                    // dropped unrecorded.
                    if (_current.Ended)
                    {
                        Finish(_current);
                    }

                    _current = null;
                    break;
            }
        }

        _lastState = state;
    }

    private void Finish(Pending p)
    {
        // A win counter that fell during the game would give a negative payment, so it is stored
        // as 0.
        var record = new GameRecord(p.Time, p.Stakes, p.Goal, p.Feature, Math.Max(0, p.Paid), p.Credit, p.Win);
        _games.Insert(0, record);
        // The newest game is at index 0, so trimming from Capacity onwards removes the oldest.
        if (_games.Count > HistoryFile.Capacity)
        {
            _games.RemoveRange(HistoryFile.Capacity, _games.Count - HistoryFile.Capacity);
        }

        _sessionGames++;
        _sessionStaked += record.Staked;
        _sessionPaid += record.Paid;
        // Saving after each finished game means a crash later loses at most the game in progress.
        _file?.Save(_games);
    }

    private sealed class Pending(DateTimeOffset time, int[] stakes, int goal, int winBefore)
    {
        public DateTimeOffset Time { get; } = time;

        public int[] Stakes { get; } = stakes;

        public int Goal { get; } = goal;

        public int WinBefore { get; } = winBefore;

        public int? Feature { get; set; }

        public int Paid { get; set; }

        public int Credit { get; set; }

        public int Win { get; set; }

        public bool Ended { get; set; }
    }
}
