using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>What the device keeps about its one player.</summary>
public sealed class Player
{
    public string Name = "";
    public string Email = "";
    public string Pass = "";
    public string Code = "";
    public string Session = "";
    public int Level = 1;
    public int Win;
    public int Score;
    public int Count;
    /// <summary>
    /// Carried by the record file only: the preference methods below skip it, so Load leaves it
    /// unchanged.
    /// </summary>
    public string iRunIndex = "";

    /// <summary>
    /// Slot 9999 with "_time0" gives "SaveSlot_9999_time0"; a changed shape would no longer find
    /// values already stored.
    /// </summary>
    private static string Key(int slot, string suffix) => "SaveSlot_" + slot + suffix;

    /// <summary>The four integers to stored preferences.</summary>
    public void Save(int saveSlot)
    {
        // The numbered suffixes stand for fields by position, so Load must keep the same pairing.
        PlayerPrefs.SetInt(Key(saveSlot, "_time0"), Level);
        PlayerPrefs.SetInt(Key(saveSlot, "_time1"), Win);
        PlayerPrefs.SetInt(Key(saveSlot, "_time2"), Score);
        PlayerPrefs.SetInt(Key(saveSlot, "_time3"), Count);
    }

    /// <summary>The five texts and the four integers to stored preferences.</summary>
    public void SaveUser(int saveSlot)
    {
        PlayerPrefs.SetString(Key(saveSlot, "_Name"), Name);
        PlayerPrefs.SetString(Key(saveSlot, "_Email"), Email);
        PlayerPrefs.SetString(Key(saveSlot, "_Pass"), Pass);
        PlayerPrefs.SetString(Key(saveSlot, "_Code"), Code);
        PlayerPrefs.SetString(Key(saveSlot, "_Session"), Session);
        Save(saveSlot);
    }

    /// <summary>Deletes the five texts of a slot (the login) from stored preferences; the counters stay.</summary>
    public static void ForgetLogin(int saveSlot)
    {
        foreach (var suffix in new[] { "_Name", "_Email", "_Pass", "_Code", "_Session" })
        {
            PlayerPrefs.DeleteKey(Key(saveSlot, suffix));
        }

        PlayerPrefs.Save();
    }

    /// <summary>Reads all nine keys; a key not held keeps the field as it is.</summary>
    public void Load(int saveSlot)
    {
        Name = LoadText(saveSlot, "_Name", Name);
        Email = LoadText(saveSlot, "_Email", Email);
        Pass = LoadText(saveSlot, "_Pass", Pass);
        Code = LoadText(saveSlot, "_Code", Code);
        Session = LoadText(saveSlot, "_Session", Session);
        Level = LoadInt(saveSlot, "_time0", Level);
        Win = LoadInt(saveSlot, "_time1", Win);
        Score = LoadInt(saveSlot, "_time2", Score);
        Count = LoadInt(saveSlot, "_time3", Count);
    }

    private static string LoadText(int slot, string suffix, string current)
    {
        var key = Key(slot, suffix);
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, current) : current;
    }

    private static int LoadInt(int slot, string suffix, int current)
    {
        var key = Key(slot, suffix);
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key, current) : current;
    }
}
