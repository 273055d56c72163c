using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The game server client. Requests are not sent yet; the table's score saves are recorded.</summary>
public sealed class RestAPI : Component
{
    public static RestAPI? Instance;

    public string json = "";

    /// <summary>The player's own public code from the login answer, kept for this run only.</summary>
    public string PublicCode { get; set; } = "";

    /// <summary>Score saves asked for: session, e-mail, score, bonus.</summary>
    public List<(string Session, string Email, string Score, string Bonus)> ScoreSaves { get; } = [];

    public void UserRegister(string name, string email, string pass)
    {
    }

    public void UserLogin(string email, string pass, string code)
    {
    }

    public void ScoreSave(string session, string email, string score, string bonus) => ScoreSaves.Add((session, email, score, bonus));

    public void ScoreHigh(int pageCount, int pageIndex)
    {
    }

    public void ScoreTransfer(string session, string sender, string receiver, string transfer)
    {
    }

    public void AppLink()
    {
    }

    public void UserInfo(string userId)
    {
    }

    protected override void Awake() => Instance = this;
}
