/*
 * Builds the help, settings and history panels into the scene. Each gets its shell from
 * PanelSceneBuilder.Build, then a component on the shell's root that runs it, and that component
 * is handed the labels and images it works on through its fields. Help and history share one
 * scheme, a body text with Left and Right buttons that call Turn, while settings lays out one
 * clickable row per name. Build ends by letting the attract mode ask whether a panel is open.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The table's three panels: help and paytable (F1), settings (F2), game history (F3).</summary>
public static class PanelsSceneBuilder
{
    public static void Build(SceneBuilder b)
    {
        BuildHelp(b);
        BuildSettings(b);
        BuildHistory(b);
        // Busy is a delegate, so AnyOpen is read afresh at each call, not once here. The object
        // must already be in the scene when this runs; if it or its component is missing, the hook
        // is skipped without an error.
        if (b.Scene.Find("AttractMode")?.GetComponent<AttractMode>() is { } attract)
        {
            attract.Busy = () => PanelWindow.AnyOpen;
        }
    }

    private static void BuildHelp(SceneBuilder b)
    {
        var parts = PanelSceneBuilder.Build(b, "PanelHelp", "HELP", "Escape|F1", "btnHelp");
        var help = parts.Root.AddComponent<HelpPanel>();
        help.window = parts.Window;
        help.title = parts.Title;
        help.body = parts.Body;
        var y = PanelSceneBuilder.Bottom - 56;
        PanelSceneBuilder.SmallButton(b, "btnHelpPrev", parts.Root, 130, y, 110, "<", "Left", () => help.Turn(-1));
        PanelSceneBuilder.SmallButton(b, "btnHelpNext", parts.Root, 590, y, 110, ">", "Right", () => help.Turn(1));
        BuildPaytable(b, help, parts.Root);
    }

    /// <summary>The first page's pictures: one row per symbol, then the five bonus lamps, then how it is drawn.</summary>
    private static void BuildPaytable(SceneBuilder b, HelpPanel help, GameObject panel)
    {
        var art = TableArt.Shared;
        var text = Color.FromRgb(0xF2ECFF);
        // Every picture and label below takes this group as its parent, so it has to be placed
        // first.
        help.paytable = b.Place("HelpPaytable", 360, 640, 720, 1280, panel);
        var symbols = HelpContent.SymbolRows();
        for (var i = 0; i < symbols.Count; i++)
        {
            var y = PaytableTop + (i * PaytableStep);
            b.Box("HelpPaySymbol" + i, 100, y, 48, 48, art.BetSymbol(symbols[i].Symbol), Color.white, help.paytable).GetComponent<Image>()!.preserveAspect = true;
            // The columns do not overlap: picture 76..124, name 140..260, pays 260..650. The name
            // is looked up by the row's symbol, not by i, so the rows may come in any order.
            b.Label("HelpPaySymbol" + i + "Name", 200, y, 120, 40, HelpContent.SymbolNames[symbols[i].Symbol], 24, SceneBuilder.Amber, FontStyle.Bold, help.paytable).alignment = TextAnchor.MiddleLeft;
            b.Label("HelpPaySymbol" + i + "Text", 455, y, 390, 40, symbols[i].Pays, 26, text, FontStyle.Bold, help.paytable).alignment = TextAnchor.MiddleLeft;
        }

        // Positions are centres, so the title lands 60 below the last symbol row; with 8 rows that
        // is 300 + 416 + 8 = 724.
        var bonusTop = PaytableTop + (symbols.Count * PaytableStep) + 8;
        b.Label("HelpPayBonusTitle", 360, bonusTop, 580, 34, "BONUS LAMPS", 26, SceneBuilder.Amber, FontStyle.Bold, help.paytable);
        for (var i = 0; i < HelpContent.BonusLamps.Length; i++)
        {
            var lamp = HelpContent.BonusLamps[i];
            var y = bonusTop + 48 + (i * PaytableStep);
            b.Box("HelpPayBonus" + i, 100, y, 48, 48, art.LampPicture(lamp), Color.white, help.paytable).GetComponent<Image>()!.preserveAspect = true;
            var line = b.Label("HelpPayBonus" + i + "Text", 395, y, 510, 44, HelpContent.BonusRow(lamp), 22, text, FontStyle.Normal, help.paytable);
            line.alignment = TextAnchor.MiddleLeft;
            line.shrinkToFit = true;
        }

        // Starts 32 below the last lamp row's centre (52 - 20), which is 8 under its 48-high
        // picture. The bottom edge is fixed by the page buttons, so each added row takes 52 from
        // the foot's height.
        var footTop = bonusTop + 48 + (HelpContent.BonusLamps.Length * PaytableStep) - 20;
        var footBottom = PanelSceneBuilder.Bottom - 92;
        help.foot = b.Label("HelpPayFoot", 360, (footTop + footBottom) / 2, 580, footBottom - footTop, "", 18, text.WithAlpha(0.85f), FontStyle.Normal, help.paytable);
        help.foot.alignment = TextAnchor.UpperLeft;
    }

    private const float PaytableTop = 300;
    private const float PaytableStep = 52;

    private static void BuildSettings(SceneBuilder b)
    {
        var parts = PanelSceneBuilder.Build(b, "PanelSettings", "SETTINGS", "Escape|F2", "btnSettings");
        var settings = parts.Root.AddComponent<SettingsPanel>();
        parts.Body.text = "Up and Down choose, Left and Right or Enter change. Changes apply at once.";
        parts.Body.transform.sizeDelta = parts.Body.transform.sizeDelta with { Y = 80 };
        // Local positions count from the panel's middle, hence the - 640. The text, now 80 high,
        // ends at Top + 190, 20 above the first row.
        parts.Body.transform.localPosition = new System.Numerics.Vector2(0, PanelSceneBuilder.Top + 150 - 640);
        for (var i = 0; i < SettingsPanel.Names.Length; i++)
        {
            // A for loop has one i for all its passes, so a listener capturing it would see the
            // final value, Names.Length; the copy keeps each row's own index.
            var row = i;
            var y = PanelSceneBuilder.Top + 260 + (i * 120);
            var button = b.Box("SettingsRow" + i, 360, y, 560, 100, TableArt.Shared.White, SceneBuilder.Amber.WithAlpha(0.08f), parts.Root);
            button.AddComponent<Button>().onClick.AddListener(() => settings.Click(row, button.transform));
            // marks and rows are filled by the same index as Names, so both must have room for
            // every name.
            settings.marks[i] = button.GetComponent<Image>();
            var text = b.Label("SettingsRow" + i + "Text", 360, y, 520, 90, "", 27, Color.FromRgb(0xF2ECFF), FontStyle.Bold, button);
            settings.rows[i] = text;
        }

        // Who plays, and the way to hand the table to another player.
        var below = PanelSceneBuilder.Top + 260 + (SettingsPanel.Names.Length * 120);
        // below is where one more row would stand, so a new setting pushes the player line and the
        // log-out button down by 120.
        settings.player = b.Label("SettingsPlayer", 360, below + 10, 560, 40, "", 24, SceneBuilder.Amber, FontStyle.Bold, parts.Root);
        settings.logOut = PanelSceneBuilder.SmallButton(b, "btnLogOut", parts.Root, 360, below + 80, 300, "LOG OUT", "L", settings.LogOut).GetComponent<Button>();
    }

    private static void BuildHistory(SceneBuilder b)
    {
        var parts = PanelSceneBuilder.Build(b, "PanelHistory", "GAME HISTORY", "Escape|F3", "btnHistory");
        // Five games of full stakes take more lines than the help's pages.
        parts.Body.fontSize = 25;
        var history = parts.Root.AddComponent<HistoryPanel>();
        history.body = parts.Body;
        var y = PanelSceneBuilder.Bottom - 56;
        // Same places and keys as the help's page buttons, so both panels turn pages alike.
        PanelSceneBuilder.SmallButton(b, "btnHistoryPrev", parts.Root, 130, y, 110, "<", "Left", () => history.Turn(-1));
        PanelSceneBuilder.SmallButton(b, "btnHistoryNext", parts.Root, 590, y, 110, ">", "Right", () => history.Turn(1));
    }
}
