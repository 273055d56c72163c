using System.Text.Json;

namespace Fruvela.Server.Features;

/// <summary>The account record of the register and login answers, with every key the client reads.</summary>
internal static class AccountRecord
{
    public static Action<Utf8JsonWriter> Write(string name, string email, string loginToken, long score, long bonus, string loginCode, string session, string runIndex, int adsCountdown, string publicCode) => w =>
    {
        w.WriteStartObject();
        w.WriteString("guser_name", name);
        w.WriteString("guser_email", email);
        w.WriteString("guser_pass", loginToken);
        w.WriteNumber("guser_score", score);
        w.WriteNumber("guser_bonus", bonus);
        w.WriteString("guser_code", loginCode);
        w.WriteString("session", session);
        w.WriteString("iRunIndex", runIndex);
        w.WriteNumber("adsCountdown", adsCountdown);
        // Not read by the client: the player's own public code, for "UserInfo" and transfers to them.
        w.WriteString("guser_id", publicCode);
        w.WriteEndObject();
    };

    /// <summary>The public view of a player: the public code and the e-mail as the leaderboard row
    /// shows it (the client drops the first four characters and puts "***" before the rest).</summary>
    public static void WritePublic(Utf8JsonWriter w, Storage.PublicPlayer p, bool withBonus, (long Rank, long Players)? place = null)
    {
        w.WriteStartObject();
        w.WriteString("guser_name", p.Name);
        w.WriteString("guser_email", MaskEmail(p.Email));
        w.WriteNumber("guser_score", p.Score);
        if (withBonus)
        {
            w.WriteNumber("guser_bonus", p.Bonus);
        }

        w.WriteString("guser_code", p.PublicCode);
        if (place is var (rank, players))
        {
            w.WriteNumber("rank", rank);
            w.WriteNumber("players", players);
        }

        w.WriteEndObject();
    }

    public static string MaskEmail(string email) => email.Length > 4 ? "****" + email[4..] : "****";
}
