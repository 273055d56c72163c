using System.Globalization;
using System.Text;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Reward credit earned before a login of this run, kept in a small file of its own beside the player
/// record. A login or registration answer installs the server's counters; the kept credit is added to
/// them then, so a reward watched before the account was known is neither lost nor paid twice.
/// </summary>
public static class KeptReward
{
    public const string FileName = "kept-reward.txt";

    public static string PathOf() => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The credit kept aside now; 0 when there is none or the file cannot be read.</summary>
    public static int Amount
    {
        get
        {
            var path = PathOf();
            try
            {
                return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var amount) ? amount : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Write($"reward: cannot read {path}: {e.Message}");
                return 0;
            }
        }
    }

    /// <summary>Keeps this much more aside until a login answer has installed the record.</summary>
    public static void Add(int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        var path = PathOf();
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(Counters.Add(Amount, amount).ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"reward: cannot keep {amount} aside in {path}: {e.Message}; it stays in this run's credit only");
        }
    }

    /// <summary>After an account answer installed the record: adds what was kept aside to the credit and saves it everywhere.</summary>
    public static void PayIntoInstalledRecord()
    {
        var amount = Amount;
        if (amount <= 0)
        {
            return;
        }

        Scene1.yourScore = Counters.Add(Scene1.yourScore, amount);
        StorageManager.SaveAll(0);
        try
        {
            File.Delete(PathOf());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Write($"reward: paid {amount}, but cannot remove {PathOf()}: {e.Message}");
        }
    }
}
