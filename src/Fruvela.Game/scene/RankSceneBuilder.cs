using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The leaderboard panel "PanelHighscore": a modal layer over the table whose first child is the
/// scrolling list (its second rectangle), the list's top edge (third) and the content the rows stack
/// in (fourth), rows 1 to 3 in it; the frame over the list, the player's own credit and place, and the
/// close button (Escape). The row template is kept hidden outside the panel.
/// </summary>
public static class RankSceneBuilder
{
    public const int BoardWidth = 680;
    public const int BoardHeight = 1040;
    public const float ListWidth = 620;
    public const float ListHeight = 680;
    public const float RowHeight = 96;

    private const float BoardTop = 640 - (BoardHeight / 2f);
    private const float ListTop = 250;

    /// <summary>The list's window in the frame's own pixels.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) ListWindow =
        ((BoardWidth - ListWidth) / 2, ListTop - BoardTop, (BoardWidth + ListWidth) / 2, ListTop - BoardTop + ListHeight);

    private static readonly Color RowDark = Color.FromRgb(0x1C1730, 0.95f);
    private static readonly Color[] Podium = [Color.FromRgb(0x5A4310), Color.FromRgb(0x3E4350), Color.FromRgb(0x4A2E1C)];

    public static void Build(SceneBuilder b)
    {
        var manager = b.Empty("RankManager").AddComponent<RankManager>();

        var panel = b.Box("PanelHighscore", 360, 640, 720, 1280, null, Color.black.WithAlpha(0.72f));
        panel.AddComponent<Modal>();

        // The arithmetic of the rows reads these four rectangles in this order.
        var listCentre = ListTop + (ListHeight / 2);
        var list = b.Box("RankList", 360, listCentre, ListWidth, ListHeight, null, Color.FromRgb(0x0A0814, 0.96f), panel);
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollRect>();
        var top = b.Place("RankListTop", 360, ListTop, ListWidth, 0, list);
        var content = b.Place("RankContent", 360, ListTop + (ListHeight / 2), ListWidth, ListHeight, top);

        var header = b.Place("RankHeader", 360, ListTop + 48, ListWidth, 40, content);
        header.transform.pinnedToTop = true;
        Columns(b, header, "#", "PLAYER / E-MAIL", "", "CREDIT", 20, SceneBuilder.Amber, stacked: false);
        for (var i = 1; i <= 3; i++)
        {
            // Row k sits 105 further down than row k - 1, as the template rows after it do.
            Row(b, "RankItem" + i, ListTop + (ListHeight / 2) - 195 + (105 * (i - 1)), Podium[i - 1], content);
        }

        var track = b.Box("RankScrollTrack", 360 + (ListWidth / 2) - 9, listCentre, 8, ListHeight - 24, null, Color.white.WithAlpha(0.12f), list);
        var handle = b.Box("RankScrollHandle", 360 + (ListWidth / 2) - 9, listCentre, 8, 80, null, SceneBuilder.Amber.WithAlpha(0.85f), track);
        scroll.content = content;
        scroll.scrollbarHandle = handle;
        scroll.fitToChildren = true;
        scroll.bottomPadding = 12;
        scroll.lineStep = 105;
        scroll.scrollSensitivity = 105;

        b.Box("RankFrame", 360, 640, BoardWidth, BoardHeight, PanelArt.Rank, Color.white, panel);
        b.Label("RankTitle", 360, BoardTop + 64, 600, 60, "HIGH SCORES", 44, SceneBuilder.Amber, FontStyle.Bold, panel);
        var footer = ListTop + ListHeight;
        b.Label("RankYourScoreLabel", 200, footer + 44, 300, 30, "YOUR CREDIT", 22, SceneBuilder.Amber, FontStyle.Bold, panel);
        b.Box("RankYourScorePanel", 200, footer + 96, 300, 70, TableArt.Shared.LedPanel, Color.white, panel);
        var own = b.Led("RankYourScore", 200, footer + 96, 280, 60, "0", "8,888,888", 46, panel);
        own.alignment = TextAnchor.MiddleRight;
        b.Label("RankYourPlaceLabel", 520, footer + 44, 300, 30, "YOUR PLACE", 22, SceneBuilder.Amber, FontStyle.Bold, panel);
        b.Label("RankYourPlace", 520, footer + 96, 300, 60, "", 30, Color.white, FontStyle.Bold, panel);
        var close = b.ButtonBox("btnRankClose", 360, BoardTop + BoardHeight - 62, 220, 64, TableArt.Shared.ButtonMenu, "CLOSE", Keys.Escape);
        close.SetParent(panel);
        close.AddComponent<RankEvent>();

        // The template lives outside the panel, so the panel's rectangles are only the board's own.
        var templates = b.Empty("RankTemplates");
        var template = Row(b, "RankItemTemplate", 0, RowDark, templates);
        templates.SetActive(false);
        manager.rankTemplate = template;
    }

    private static GameObject Row(SceneBuilder b, string name, float cy, Color color, GameObject parent)
    {
        var row = b.Box(name, 360, cy, ListWidth - 28, RowHeight, null, color, parent);
        row.transform.pinnedToTop = true;
        row.AddComponent<RankItemScript>();
        Columns(b, row, "", "", "", "", 28, Color.white);
        var transfer = b.Place(name + "Transfer", 360, cy, 0, 0, row);
        transfer.AddComponent<Button>().interactable = false;
        transfer.AddComponent<btnRankItemEvent>();
        return row;
    }

    /// <summary>
    /// Number, name, e-mail and credit, in this order (the row's view reads them so): the name over the
    /// e-mail at the left, the credit at the right; a long e-mail or credit is drawn smaller to fit.
    /// </summary>
    private static void Columns(SceneBuilder b, GameObject row, string no, string name, string email, string credit, int size, Color color, bool stacked = true)
    {
        var y = row.transform.WorldCenter.Y;
        var x = row.transform.WorldCenter.X;
        b.Label(row.name + "No", x - 262, y, 50, 40, no, size, color, FontStyle.Bold, row);
        b.Label(row.name + "Name", x - 45, stacked ? y - 17 : y, 370, 36, name, size - 2, color, FontStyle.Bold, row).alignment = TextAnchor.MiddleLeft;
        var mail = b.Label(row.name + "Email", x - 45, y + 20, 370, 28, email, Math.Max(size - 8, 18), color.WithAlpha(color.a * 0.75f), FontStyle.Normal, row);
        mail.alignment = TextAnchor.MiddleLeft;
        mail.shrinkToFit = true;
        var score = b.Label(row.name + "Credit", x + 221, y, 140, 40, credit, size - 2, color, FontStyle.Bold, row);
        score.alignment = TextAnchor.MiddleRight;
        score.shrinkToFit = true;
    }
}
