using System.Text.Json;

namespace Fruvela.Engine;

/// <summary>Text and integer values under text keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes pending changes; the host also calls it at the end of a frame that changed something.</summary>
    void Save();
}

/// <summary>Preferences kept in memory only.</summary>
public class MemoryPreferences : IPreferenceStore
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    protected bool Dirty { get; set; }

    /// <summary>Rises with every change, so a store can tell a new change from one it failed to write.</summary>
    protected long Changes { get; private set; }

    protected IReadOnlyDictionary<string, JsonElement> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? defaultValue : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Dirty = true;
            Changes++;
        }
    }

    public virtual void Save() => Dirty = false;

    protected void Load(Dictionary<string, JsonElement> values)
    {
        foreach (var (k, v) in values)
        {
            _values[k] = v;
        }
    }

    private void Set(string key, JsonElement value)
    {
        _values[key] = value;
        Dirty = true;
        Changes++;
    }
}

/// <summary>
/// Preferences persisted as one JSON file, replaced atomically on save and readable by its owner alone
/// (it can hold the player's login when the record file cannot be written). A write that fails is told once
/// (log and a note for the player) and tried again only after the next change, not at every save call.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string CannotSaveNotice = "Progress is not being saved: the game's data folder cannot be written.";

    private readonly string _path;
    private long _failedAt = -1;
    private bool _failureTold;
    private bool _noticeGiven;

    public FilePreferences(string path)
    {
        _path = path;
        try
        {
            if (File.Exists(path))
            {
                var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(path));
                if (values is not null)
                {
                    Load(values);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable store starts empty; the next save replaces it.
            World.TryLog($"preferences: {path} unreadable ({e.Message}); starting empty");
        }
    }

    public string Path => _path;

    /// <summary>
    /// Tells the player at once that nothing will be kept (a folder known not to take files), in place of
    /// the note the first failed write would give.
    /// </summary>
    public void TellCannotSave(string notice)
    {
        _noticeGiven = true;
        World.TryNotify(notice);
    }

    /// <summary>Whether the last write failed (and nothing has been written since).</summary>
    public bool Failing => _failedAt >= 0;

    public override void Save()
    {
        if (!Dirty || _failedAt == Changes)
        {
            return;
        }

        try
        {
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(Values), ownerOnly: true);
            Dirty = false;
            _failedAt = -1;
            _failureTold = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failedAt = Changes;
            if (!_failureTold)
            {
                _failureTold = true;
                World.TryLog($"preferences: cannot write {_path}: {e.Message} (tried again at the next save)");
                if (!_noticeGiven)
                {
                    World.TryNotify(CannotSaveNotice);
                }
            }
        }
    }
}
