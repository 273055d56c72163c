using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The first-run hint: the table dimmed under a cabinet panel that says how to stake, START and the
/// main keys, then "Press any key". The keys are read from the table's own buttons, so the hint names
/// the keys those buttons answer. Built over the table and under every panel, dialog and advert.
/// </summary>
public static class FirstRunHintSceneBuilder
{
    public const string Title = "HOW TO PLAY";
    public const string Foot = "Press any key";

    private const float PanelTop = 240;
    private const float PanelHeight = 640;
    private const float RowsTop = 380;
    private const float RowStep = 70;
    private const float CapCentre = 170;
    private const float CapHeight = 40;
    private const float SaysLeft = 290;
    private const float SaysRight = 656;

    public static void Build(SceneBuilder b)
    {
        var art = TableArt.Shared;
        var name = FirstRunHint.ObjectName;
        var root = b.Box(name, 360, 640, TableSceneBuilder.Width, TableSceneBuilder.Height, art.White, Color.FromRgb(0x000000, 0.55f));
        root.GetComponent<Image>()!.raycastTarget = true;
        root.AddComponent<Modal>();

        // A press anywhere on the layer is its own: a click closes the hint and reaches nothing beneath.
        root.AddComponent<Button>();
        var hint = root.AddComponent<FirstRunHint>();

        b.Box(name + "Panel", 360, PanelTop + (PanelHeight / 2), 640, PanelHeight, art.Panel, Color.white, root).GetComponent<Image>()!.raycastTarget = true;
        b.Label(name + "Title", 360, PanelTop + 60, 560, 50, Title, 38, SceneBuilder.Amber, FontStyle.Bold, root);

        var rows = Rows(b.Scene);
        for (var i = 0; i < rows.Count; i++)
        {
            var (keys, says) = rows[i];
            var y = RowsTop + (i * RowStep);
            var width = Math.Max(64, 24 + (13 * keys.Length));
            var cap = b.Box(name + "Key" + i, CapCentre, y, width, CapHeight, art.KeyCap, Color.white, root);
            b.Label(name + "Key" + i + "Text", CapCentre, y + 1, width - 4, CapHeight - 4, keys, 22, Color.FromRgb(0xF4EEDC), FontStyle.Bold, cap);
            var line = b.Label(name + "Says" + i, (SaysLeft + SaysRight) / 2, y, SaysRight - SaysLeft, RowStep - 8, says, 22, Color.FromRgb(0xF2ECFF), FontStyle.Normal, root);
            line.alignment = TextAnchor.MiddleLeft;
        }

        b.Label(name + "Foot", 360, PanelTop + PanelHeight - 62, 560, 40, Foot, 28, SceneBuilder.Amber, FontStyle.Bold, root);
        root.SetActive(false);

        b.Empty("FirstRunHintCue").AddComponent<FirstRunHintCue>().hint = hint;
    }

    /// <summary>Each row: the keys as their caps name them, and what they do.</summary>
    private static List<(string Keys, string Says)> Rows(Scene scene)
    {
        string Keys(params string[] buttons) =>
            string.Join(" · ", buttons.Select(n => KeyHintText.Format(
                (scene.Find(n)?.GetComponent<Button>() ?? throw new InvalidOperationException("the first-run hint names the keys of " + n + ", which the table lacks")).shortcut)));

        return
        [
            (Keys("btnBet0") + " - " + Keys("btnBet7"), "Stake on a symbol, or click it"),
            (Keys("btnPlay"), "START a game, or click START"),
            (Keys("btnBetSmall", "btnBetBig"), "SMALL or BIG: gamble a win"),
            (Keys("btnTransfer", "btnTransferLeft"), "Move the win to the credit and back"),
            (Keys("btnClearBets"), "Clear the stakes"),
            (Keys("btnHelp"), "Help and paytable"),
        ];
    }
}
