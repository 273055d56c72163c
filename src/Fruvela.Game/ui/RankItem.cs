namespace Fruvela.Game;

/// <summary>The data of one leaderboard row, as the answer gave it.</summary>
public sealed class RankItem
{
    public int RankNo { get; set; }

    public string RankName { get; set; } = "";

    public string RankEmail { get; set; } = "";

    public string RankPhone { get; set; } = "";

    public int RankScore { get; set; }

    public string RankStatus { get; set; } = "";

    public string RankCode1 { get; set; } = "";

    public string RankCode2 { get; set; } = "";

    /// <summary>
    /// Six of the eight arguments are strings, so two passed in the wrong order would still
    /// compile.
    /// </summary>
    public void updateRankItem(int no, string name, string email, string phone, int score, string status, string code1, string code2)
    {
        RankNo = no;
        RankName = name;
        RankEmail = email;
        RankPhone = phone;
        RankScore = score;
        RankStatus = status;
        RankCode1 = code1;
        RankCode2 = code2;
    }
}

/// <summary>One leaderboard record of a server answer, as the board makes its row from it.</summary>
public sealed record RankRow(string Name, string Email, int Score, string Code);
