using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fruvela.Server.Security;

namespace Fruvela.Server.Load;

internal sealed record LoadSession(string Email, string Session);

/// <summary>The client's request texts for the kinds under load.</summary>
internal sealed class RequestBodies(List<SeededAccount> accounts, string passPhrase)
{
    private readonly SealedText sealer = new(passPhrase);
    private readonly string today = DateTime.UtcNow.ToString("ddMMyyyy", CultureInfo.InvariantCulture);

    public const string ScoreHigh = "{ \"api\":\"ScoreHigh\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"ANDROID\", \"p1\": 20, \"p2\": 0}";

    private static string Text(string api, string p1, string p2, string? p3 = null) =>
        $"{{ \"api\":\"{api}\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"ANDROID\", \"p1\": \"{p1}\", \"p2\": \"{p2}\"" + (p3 is null ? "}" : $", \"p3\": \"{p3}\"}}");

    /// <summary>"UserInfo" of the player at the top of the board or at its very end (the last of the lowest credit).</summary>
    public string UserInfo(bool top)
    {
        var pick = accounts[0];
        for (var i = 1; i < accounts.Count; i++)
        {
            var a = accounts[i];
            if (top ? a.Score > pick.Score : a.Score <= pick.Score)
            {
                pick = a;
            }
        }

        return UserInfo(pick.PublicCode);
    }

    public static string UserInfo(string publicCode) =>
        $"{{ \"api\":\"UserInfo\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"ANDROID\", \"p1\": \"{publicCode}\"}}";

    public string UserLogin(int account)
    {
        var a = accounts[account];
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(a.Password + today)));
        return Text("UserLogin", a.Email, digest, "");
    }

    public string ScoreSave(LoadSession s, long n) =>
        Text("ScoreSave", s.Session, sealer.Seal($"{s.Email}|{1000 + n % 100_000}|{n % 50}"));

    public async Task<List<LoadSession>> LoginAsync(HttpClient http, Uri endpoint, int count)
    {
        var sessions = new LoadSession[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            using var content = new StringContent(UserLogin(i), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(endpoint, content, ct);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            var record = answer.RootElement.GetProperty("data")[0];
            sessions[i] = new LoadSession(accounts[i].Email, record.GetProperty("session").GetString()!);
        });
        return [.. sessions];
    }
}
