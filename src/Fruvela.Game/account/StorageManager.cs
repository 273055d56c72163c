/*
 * Keeps a single player record in memory for the whole game. The first read of the property loads
 * it from the record file, or from the preferences slot when that file is damaged or cannot be
 * read; later reads return the same object. Changes to that object reach storage only through a
 * save call, which writes the file first and turns to the slot when the write throws.
 */
using System.Text.Json;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Holds the current player record; saves it to its file, or to stored preferences when that fails.</summary>
public static class StorageManager
{
    public const int FallbackSlot = 9999;
    private const string FileName = "lib";

    private static Player? _player;

    public static Player player
    {
        get => _player ??= LoadCurrent();
        set => _player = value;
    }

    /// <summary>
    /// The type matters only when the file write fails: 0 puts the login texts and the four
    /// integers into the slot, any other value the integers alone.
    /// </summary>
    public static void Save(int saveType)
    {
        var current = player;
        try
        {
            new StorageHandler().SaveData(current, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (saveType == 0)
            {
                current.SaveUser(FallbackSlot);
            }
            else
            {
                current.Save(FallbackSlot);
            }
        }
    }

    public static void SaveUser(Player user)
    {
        _player = user;
        Save(0);
    }

    /// <summary>Takes both counters into the record, saves it, and with 0 also sends the score to the server.</summary>
    public static void SaveAll(int transfer)
    {
        var current = player;
        current.Score = Scene1.yourScore;
        current.Win = Scene1.yourWin;
        // Score and Win were set on the cached object, which is the one Save writes.
        Save(1);
        if (transfer == 0)
        {
            RestAPI.Instance?.ScoreSave(current.Session, current.Email, current.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), current.Win.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Forgets the in-memory record, as a new run of the program starts without one.</summary>
    internal static void ResetForNewRun() => _player = null;

    private const string FallbackSaid = "using the record kept in the stored preferences";

    private static Player LoadCurrent()
    {
        try
        {
            var loaded = new StorageHandler().LoadData(FileName);
            if (loaded is null)
            {
                return new Player();
            }

            if (loaded is Player p)
            {
                return p;
            }
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            DamagedFile.SetAside(StorageHandler.PathOf(FileName), "record", e.Message, FallbackSaid);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is logged but left in place, unlike a damaged one.
            GameLog.Write($"record: cannot read {StorageHandler.PathOf(FileName)}: {e.Message}; {FallbackSaid}");
        }

        var fallback = new Player();
        // Keys missing from the slot leave the new record's defaults, such as Level 1.
        fallback.Load(FallbackSlot);
        return fallback;
    }
}
