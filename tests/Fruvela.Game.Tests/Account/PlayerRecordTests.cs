/*
 * Pins down where the player record is kept and what happens when that place fails. The record
 * normally lives in data/lib.bin; the SaveSlot_9999 preferences are read only when something is
 * there that cannot be used, and written when the file cannot be. Tests prepare the directory
 * before the table starts, since the start loads the record into StorageManager.player, and
 * afterwards compare that player, the file and the preferences. Saves take score and win from
 * Scene1, so the tests set them there.
 */
using System.Text;
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Account;

public class PlayerRecordTests
{
    /// <summary>
    /// Suffixes put after SaveSlot_9999 to form the preference keys.
    /// </summary>
    private static readonly string[] TextKeys = ["_Name", "_Email", "_Pass", "_Code", "_Session"];
    /// <summary>
    /// In order these hold Level, Win, Score and Count, as the fallback test reads them back. No
    /// key holds iRunIndex, so it comes back empty from the preferences.
    /// </summary>
    private static readonly string[] IntKeys = ["_time0", "_time1", "_time2", "_time3"];

    private static string LibBin(string root) => Path.Combine(root, "data", "lib.bin");

    private static void WritePreferences(string root, string json) => File.WriteAllText(Path.Combine(root, "preferences.json"), json);

    private const string FullPreferenceRecord =
        """{"SaveSlot_9999_Name":"Ann","SaveSlot_9999_Email":"ann@x.org","SaveSlot_9999_Pass":"p","SaveSlot_9999_Code":"c","SaveSlot_9999_Session":"s","SaveSlot_9999_time0":4,"SaveSlot_9999_time1":33,"SaveSlot_9999_time2":250,"SaveSlot_9999_time3":9}""";

    [Fact]
    public void FirstStartWithNothingStoredIsAFreshRecord()
    {
        using var run = TableRun.Start();
        var p = StorageManager.player;
        Assert.Equal((1, 0, 0), (p.Level, p.Win, p.Score));
        Assert.Equal(1, p.Count); // raised by the table's start
        Assert.All(new[] { p.Name, p.Email, p.Pass, p.Code, p.Session, p.iRunIndex }, Assert.Empty);
    }

    /// <summary>
    /// A missing file means a first start, not a damaged one, so even a complete record in the
    /// preferences is passed over.
    /// </summary>
    [Fact]
    public void WithoutAFileThePreferencesAreIgnored()
    {
        using var run = TableRun.Start(prepare: root => WritePreferences(root, FullPreferenceRecord));
        Assert.Equal("", StorageManager.player.Email);
        Assert.Equal(0, StorageManager.player.Score);
    }

    /// <summary>
    /// Each row fails in its own way: no JSON, another type, missing fields, a number given as
    /// text, a field too many, and a doubled Name in place of Email. That last one still has ten
    /// entries, so counting them would not catch it.
    /// </summary>
    [Theory]
    [InlineData("not a record at all")]
    [InlineData("""{"type":"Some.Other.Type","fields":{}}""")]
    [InlineData("""{"type":"Fruvela.Game.Player","fields":{"Name":"x"}}""")]
    [InlineData("""{"type":"Fruvela.Game.Player","fields":{"Name":"a","Email":"b","Pass":"c","Code":"d","Session":"e","Level":"1","Win":0,"Score":0,"Count":0,"iRunIndex":""}}""")]
    [InlineData("""{"type":"Fruvela.Game.Player","fields":{"Name":"a","Email":"b","Pass":"c","Code":"d","Session":"e","Level":1,"Win":0,"Score":0,"Count":0,"iRunIndex":"","Extra":1}}""")]
    [InlineData("""{"type":"Fruvela.Game.Player","fields":{"Name":"a","Name":"b","Pass":"c","Code":"d","Session":"e","Level":1,"Win":0,"Score":0,"Count":0,"iRunIndex":""}}""")]
    [InlineData(null)]
    public void ADamagedOrForeignFileFallsBackToThePreferences(string? content)
    {
        using var run = TableRun.Start(prepare: root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            if (content is null)
            {
                // A directory at the file's path makes the read fail while something is still
                // there, unlike a missing file.
                Directory.CreateDirectory(LibBin(root));
            }
            else
            {
                File.WriteAllText(LibBin(root), content);
            }

            WritePreferences(root, FullPreferenceRecord);
        });
        var p = StorageManager.player;
        Assert.Equal(("Ann", "ann@x.org", "p", "c", "s"), (p.Name, p.Email, p.Pass, p.Code, p.Session));
        // The stored count is 9; the table's start raises it to 10.
        Assert.Equal((4, 33, 250, 10), (p.Level, p.Win, p.Score, p.Count));
        Assert.Equal("", p.iRunIndex);
        Assert.Equal(250, Scene1.yourScore);

        // Said once in the log; a damaged file is kept aside, so the next save cannot overwrite it.
        var data = Path.Combine(run.Root, "data");
        var said = Assert.Single(run.Host.Log, l => l.StartsWith("record: ", StringComparison.Ordinal));
        Assert.EndsWith("using the record kept in the stored preferences", said, StringComparison.Ordinal);
        if (content is not null)
        {
            Assert.Contains("set aside as lib.damaged-", said, StringComparison.Ordinal);
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(data, "lib.damaged-*.bin"))));
            StorageManager.SaveAll(1);
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(data, "lib.damaged-*.bin"))));
        }
    }

    /// <summary>
    /// The two calls follow at once, so a name made from the time alone could repeat and the second
    /// file would collide with the first.
    /// </summary>
    [Fact]
    public void TwoDamagedFilesInOneSecondAreBothKept()
    {
        using var run = TableRun.Start();
        var data = Path.Combine(run.Root, "data");
        var first = Path.Combine(data, "x.json");
        File.WriteAllText(first, "one");
        var name1 = DamagedFile.SetAside(first, "test", "broken", "going on");
        // The path is free again because SetAside moved the first file away. It returns the new
        // name without its directory, hence the Combine below.
        File.WriteAllText(first, "two");
        var name2 = DamagedFile.SetAside(first, "test", "broken", "going on");
        Assert.NotNull(name1);
        Assert.NotEqual(name1, name2);
        Assert.Equal(["one", "two"], new[] { name1!, name2! }.Select(n => File.ReadAllText(Path.Combine(data, n))));
        Assert.False(File.Exists(first));
    }

    [Fact]
    public void TheFileKeepsAllTenFields()
    {
        using var run = TableRun.Start();
        // Quotes in the name and a negative win test the escaping and the sign on the way through
        // the file.
        StorageManager.SaveUser(new Player
        {
            Name = "Bo \"the\" Player", Email = "bo@x.org", Pass = "0123456789abcdef0123456789abcdef", Code = "C0DE", Session = "sess",
            Level = 3, Win = -5, Score = 1234, Count = 17, iRunIndex = "2",
        });

        var back = PlayerFile.Read(File.ReadAllBytes(LibBin(run.Root)));
        Assert.Equal(("Bo \"the\" Player", "bo@x.org", "0123456789abcdef0123456789abcdef", "C0DE", "sess", "2"), (back.Name, back.Email, back.Pass, back.Code, back.Session, back.iRunIndex));
        Assert.Equal((3, -5, 1234, 17), (back.Level, back.Win, back.Score, back.Count));
        Assert.Contains("Fruvela.Game.Player", Encoding.UTF8.GetString(File.ReadAllBytes(LibBin(run.Root))), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Path.Combine(run.Root, "data"), "*.tmp"));
        // The file write succeeded, so nothing may go to the fallback slot.
        Assert.False(World.Current.Preferences.HasKey("SaveSlot_9999_Email"));
    }

    [Fact]
    public void AnUnwritableDirectoryStoresTheRecordInThePreferencesByKindOfSave()
    {
        // A plain file where the data directory should be makes every record write fail.
        using var run = TableRun.Start(prepare: root => File.WriteAllText(Path.Combine(root, "data"), "in the way"));
        var prefs = World.Current.Preferences;

        StorageManager.SaveUser(new Player { Name = "N", Email = "e@x.org", Pass = "P", Code = "C", Session = "S", Score = 50, Win = 5 });
        // SaveUser stores the whole record, so all nine keys must be there.
        Assert.All(TextKeys.Concat(IntKeys), k => Assert.True(prefs.HasKey("SaveSlot_9999" + k), k));
        Assert.Equal(50, prefs.GetInt("SaveSlot_9999_time2"));

        StorageManager.player.Name = "Changed";
        Scene1.yourScore = 70;
        StorageManager.SaveAll(1);
        Assert.Equal(70, prefs.GetInt("SaveSlot_9999_time2"));
        // SaveAll writes only the numbers to the fallback: the score moves from 50 to 70, while
        // the name stays N although the player in memory was renamed.
        Assert.Equal("N", prefs.GetString("SaveSlot_9999_Name"));
    }

    [Fact]
    public void SaveAllSendsTheScoreOnlyWhenAskedTo()
    {
        using var run = TableRun.Start(record: TableRun.Record(credit: 88));
        Scene1.yourWin = 12;
        // An argument of 1 saves on this machine only; 0 also sends the score to the server.
        StorageManager.SaveAll(1);
        Assert.Empty(run.Server.SentOf("ScoreSave"));

        StorageManager.SaveAll(0);
        Assert.Equal(APIHelper.GET_PARAMS_SCORE_SAVE("", "", "88", "12"), Assert.Single(run.Server.SentOf("ScoreSave")).Body);
        // The credit of 88 reached the file, and the win of 12 set on Scene1 was copied into the
        // player by the save.
        Assert.Equal((88, 12), (PlayerFile.Read(File.ReadAllBytes(LibBin(run.Root))).Score, StorageManager.player.Win));
    }
}
