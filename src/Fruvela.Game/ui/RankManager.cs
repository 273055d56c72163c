using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>One leaderboard row as the server listed it.</summary>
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

/// <summary>
/// The leaderboard: asks the server for the list at start and on request, keeps the rows that arrive,
/// and shows its panel "PanelHighscore" when one is in the scene.
/// </summary>
public sealed class RankManager : Component
{
    public static RankManager? Instance;

    /// <summary>Row limit; each leaderboard request sets it to its page size.</summary>
    public static int RANK_MAX_ITEM = 10;

    public bool isDisplay;

    public GameObject? PanelHighscore;

    public List<RankItem> lstRank { get; } = [];

    public void refresh(bool display)
    {
        isDisplay = display;
        RestAPI.Instance?.ScoreHigh(20, 0);
    }

    public void show() => refresh(true);

    public void close() => PanelHighscore?.SetActive(false);

    public void showPanel(bool show) => PanelHighscore?.SetActive(show);

    /// <summary>Keeps the record for row <paramref name="no"/>; the row object comes with the panel.</summary>
    public GameObject? createRank(int no, string name, string email, string phone, int score, string status, string code1, string code2)
    {
        var item = new RankItem();
        item.updateRankItem(no, name, email, phone, score, status, code1, code2);
        lstRank.Add(item);
        return null;
    }

    protected override void Awake()
    {
        Instance = this;
        RANK_MAX_ITEM = 10;
    }

    protected override void Start()
    {
        PanelHighscore = Helper.Find("PanelHighscore");
        close();
        refresh(false);
    }
}
