using System.Globalization;
using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The leaderboard panel: asks the server for the best players, puts each answer record into its row
/// (rows 1 to 3 are fixed objects, further rows are copies of the row template stacked in the list),
/// and shows the panel with the player's own credit and place underneath. An answer's rows are made a
/// few a frame, so a long list never holds a frame up; the panel shows once the last is made.
/// </summary>
public sealed class RankManager : Component
{
    /// <summary>Rows made in one frame at most.</summary>
    public const int RowsPerFrame = 25;

    public static RankManager? Instance;

    /// <summary>Row limit; each leaderboard request sets it to its page size.</summary>
    public static int RANK_MAX_ITEM = 10;

    public bool isDisplay;

    /// <summary>The row template for rows 4 and on (set in the scene; kept hidden).</summary>
    public GameObject? rankTemplate;

    public GameObject? PanelHighscore;
    public GameObject? RankItem1;
    public GameObject? RankItem2;
    public GameObject? RankItem3;
    public Text? RankYourScore;

    /// <summary>The player's place among all players, beside the own credit ("#1,234 of 5,678").</summary>
    public Text? RankYourPlace;

    public List<RankItem> lstRank = [];
    public List<RankItemScript> lstRankScript = [];

    private readonly List<GameObject> _madeRows = [];
    private IReadOnlyList<RankRow>? _pendingRows;
    private int _nextRow;
    private Vector2 _listSize;
    private Vector2 _listPosition;
    private bool _listKept;

    public void refresh(bool display)
    {
        isDisplay = display;
        RestAPI.Instance?.ScoreHigh(20, 0);
    }

    public void show() => refresh(true);

    public void close() => PanelHighscore?.SetActive(false);

    public void showPanel(bool show)
    {
        setCurrentScore(Scene1.yourScore);
        PanelHighscore?.SetActive(show);
        if (show)
        {
            GameLog.Write($"leaderboard: shown with {lstRank.Count} rows");
            requestYourPlace();
        }
    }

    /// <summary>
    /// Replaces the board with an answer's rows, numbered 1, 2, 3, ... in order; rows beyond
    /// <see cref="RowsPerFrame"/> are made in the frames that follow. When the last row is made and the
    /// panel was asked for, it shows.
    /// </summary>
    public void putRows(IReadOnlyList<RankRow> rows)
    {
        resetBoard();
        _pendingRows = rows;
        _nextRow = 0;
        MakePendingRows();
    }

    /// <summary>Rows of the last answer still to be made.</summary>
    public int RowsPending => _pendingRows is null ? 0 : _pendingRows.Count - _nextRow;

    public void setCurrentScore(int score)
    {
        if (RankYourScore is not null)
        {
            RankYourScore.text = RankItemScript.ShownScore(score);
        }
    }

    /// <summary>Shows the player's place; a rank of 0 or less (an answer without one) shows nothing.</summary>
    public void setYourPlace(long rank, long players)
    {
        if (RankYourPlace is not null)
        {
            RankYourPlace.text = rank > 0 && players >= rank
                ? string.Format(CultureInfo.CurrentCulture, "#{0:#,0} of {1:#,0}", rank, players)
                : "";
        }
    }

    /// <summary>Empties the two lists; the row objects stay as they are.</summary>
    public void clear()
    {
        lstRank.Clear();
        lstRankScript.Clear();
    }

    /// <summary>
    /// Before a new answer is put in: empties the lists and takes the rows of the previous answer away (the
    /// copied rows go, the fixed rows are blanked, the list is back at its size and place from the scene),
    /// so the answer builds the board afresh and every rank number shows once.
    /// </summary>
    public void resetBoard()
    {
        _pendingRows = null;
        clear();
        foreach (var row in _madeRows)
        {
            gameObject.Scene.Destroy(row);
        }

        _madeRows.Clear();
        foreach (var fixedRow in new[] { RankItem1, RankItem2, RankItem3 })
        {
            fixedRow?.GetComponent<RankItemScript>()?.Blank();
        }

        if (_listKept && PanelRect(4) is { } list)
        {
            list.transform.sizeDelta = _listSize;
            list.transform.localPosition = _listPosition;
        }
    }

    /// <summary>Puts one answer record into row <paramref name="no"/>; the new row object, or none when a row was updated in place.</summary>
    public GameObject? createRank(int no, string name, string email, string phone, int score, string status, string code1, string code2)
    {
        if (lstRankScript.Count > RANK_MAX_ITEM)
        {
            var same = lstRankScript.FirstOrDefault(s => s.RankNo == no);
            if (same is not null && same.RankEmail == email)
            {
                same.Initialize(no, name, email, score, code2);
                if (no - 1 >= 0 && no - 1 < lstRank.Count)
                {
                    lstRank[no - 1].updateRankItem(no, name, email, phone, score, status, code1, code2);
                }

                return null;
            }
        }

        var row = no switch
        {
            1 => RankItem1,
            2 => RankItem2,
            3 => RankItem3,
            _ => MakeRow(),
        };
        if (row is null)
        {
            return null;
        }

        var view = row.GetComponent<RankItemScript>() ?? row.AddComponent<RankItemScript>();
        view.Initialize(no, name, email, score, code2);
        var item = new RankItem();
        item.updateRankItem(no, name, email, phone, score, status, code1, code1);
        lstRank.Add(item);
        lstRankScript.Add(view);
        return row;
    }

    protected override void Awake()
    {
        Instance = this;
        RANK_MAX_ITEM = 10;
    }

    protected override void Update() => MakePendingRows();

    private void MakePendingRows()
    {
        if (_pendingRows is not { } rows)
        {
            return;
        }

        for (var made = 0; made < RowsPerFrame && _nextRow < rows.Count; made++, _nextRow++)
        {
            var row = rows[_nextRow];
            createRank(_nextRow + 1, row.Name, row.Email, "", row.Score, "", row.Code, row.Code);
        }

        if (_nextRow < rows.Count)
        {
            return;
        }

        _pendingRows = null;
        if (isDisplay)
        {
            showPanel(true);
        }
    }

    protected override void Start()
    {
        PanelHighscore = Helper.Find("PanelHighscore");
        RankItem1 = Helper.Find("RankItem1");
        RankItem2 = Helper.Find("RankItem2");
        RankItem3 = Helper.Find("RankItem3");
        RankYourScore = Helper.FindText("RankYourScore");
        RankYourPlace = Helper.FindText("RankYourPlace");
        if (PanelRect(4) is { } list)
        {
            _listSize = list.transform.sizeDelta;
            _listPosition = list.transform.localPosition;
            _listKept = true;
        }

        close();
        refresh(false);
    }

    /// <summary>Asks for the player's place once a login or registration answer of this run gave the player's public code.</summary>
    private void requestYourPlace()
    {
        setYourPlace(0, 0);
        if (RestAPI.Instance is { PublicCode.Length: > 0 } client)
        {
            client.UserInfo(client.PublicCode);
        }
    }

    /// <summary>A copy of the row template under the panel's fourth rectangle, placed below the rows listed before it.</summary>
    private GameObject? MakeRow()
    {
        var parent = PanelRect(4);
        var heightFrom = PanelRect(2);
        if (rankTemplate is null || parent is null || heightFrom is null)
        {
            return null;
        }

        var row = gameObject.Scene.Instantiate(rankTemplate, parent);
        row.transform.localPosition = Vector2.Zero;
        row.transform.rotation = 0;
        row.SetActive(true);
        _madeRows.Add(row);

        // The arithmetic counts upwards from the list's centre; the canvas's y grows downwards, so
        // each figure below is written to the rectangles with its sign turned.
        var h = heightFrom.transform.sizeDelta.Y;
        var n = lstRank.Count;
        var y = -120f - (105f * (n - 3));
        var needed = -50f - (2f * y);
        var list = parent.transform;
        if (needed > h)
        {
            list.sizeDelta = new Vector2(list.sizeDelta.X, needed);
            row.transform.localPosition = new Vector2(0, -(y + ((needed - h) * 0.5f)));
            h = needed;
        }
        else
        {
            row.transform.localPosition = new Vector2(0, -y);
        }

        list.localPosition = new Vector2(list.localPosition.X, 0.5f * h);
        return row;
    }

    /// <summary>The panel's n-th rectangle in depth-first order, the panel itself the first.</summary>
    private GameObject? PanelRect(int n)
    {
        if (PanelHighscore is null)
        {
            return null;
        }

        var seen = 0;
        return Walk(PanelHighscore);

        GameObject? Walk(GameObject o)
        {
            if (++seen == n)
            {
                return o;
            }

            foreach (var child in o.Children)
            {
                if (Walk(child) is { } found)
                {
                    return found;
                }
            }

            return null;
        }
    }
}
