using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Fruvela.Server.Security;

/// <summary>
/// The client folds its local date ("ddMMyyyy") into the login: MD5(password + date), or for the
/// code login MD5(date) followed by the code. A device's local date is at most one day off the
/// server's UTC date, so yesterday, today and tomorrow are accepted.
/// </summary>
internal static class LoginDigest
{
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static IEnumerable<string> AcceptedDates(DateTimeOffset nowUtc)
    {
        var today = nowUtc.UtcDateTime.Date;
        for (var d = -1; d <= 1; d++)
        {
            yield return today.AddDays(d).ToString("ddMMyyyy", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>True when p2 is MD5(password + date) for an accepted date.</summary>
    public static bool MatchesPasswordDigest(string p2, string password, DateTimeOffset nowUtc)
    {
        var sent = p2.ToLowerInvariant();
        var match = false;
        foreach (var date in AcceptedDates(nowUtc))
        {
            match |= Secrets.FixedTimeEquals(sent, Md5Hex(password + date));
        }

        return match;
    }

    /// <summary>True when p3 is MD5(date) for an accepted date followed by the login code.</summary>
    public static bool MatchesCode(string p3, string loginCode, DateTimeOffset nowUtc)
    {
        if (p3.Length <= 32)
        {
            return false;
        }

        var digest = p3[..32].ToLowerInvariant();
        var dateMatch = false;
        foreach (var date in AcceptedDates(nowUtc))
        {
            dateMatch |= digest == Md5Hex(date);
        }

        return dateMatch & Secrets.FixedTimeEquals(p3[32..], loginCode);
    }
}
