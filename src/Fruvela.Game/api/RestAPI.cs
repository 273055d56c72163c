using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The game server client. Requests are not sent yet; the table's calls are recorded.</summary>
public sealed class RestAPI : Component
{
    public static RestAPI? Instance;

    public string json = "";

    /// <summary>Score saves asked for: session, e-mail, score, bonus.</summary>
    public List<(string Session, string Email, string Score, string Bonus)> ScoreSaves { get; } = [];

    public void ScoreSave(string session, string email, string score, string bonus) => ScoreSaves.Add((session, email, score, bonus));

    protected override void Awake() => Instance = this;
}
