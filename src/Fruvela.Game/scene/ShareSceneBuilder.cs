/*
 * Builds the share panel and the two notes shown at the foot of the canvas. Build puts the
 * screenshot and share components on objects of their own, then lays out the modal panel with
 * blank texts and an empty picture, and leaves it hidden. BuildNote is a separate call because
 * drawing order follows building order, so it has to run after the other panels.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The share panel, the screenshot note and their components.</summary>
public static class ShareSceneBuilder
{
    public static void Build(SceneBuilder b)
    {
        var art = TableArt.Shared;
        b.Empty("UtilScreenShot").AddComponent<UtilScreenShot>();

        // Sits outside PanelShare, so hiding the panel does not deactivate this component.
        b.Empty("SharePanel").AddComponent<SharePanel>();
        var panel = b.Box("PanelShare", 360, 640, 720, 1280, null, Color.FromRgb(0x000000, 0.7f));
        panel.AddComponent<Modal>();
        // The backdrop covers the whole canvas and takes pointer hits itself, so a click beside
        // the frame does not reach the table.
        panel.GetComponent<Image>()!.raycastTarget = true;
        b.Box("PanelShareFrame", 360, 640, 640, 1000, art.Panel, Color.white, panel);
        b.Label("txtShareHeading", 360, 190, 600, 50, "SHARE", 40, SceneBuilder.Amber, FontStyle.Bold, panel);
        // 315 x 560 keeps the canvas's 9:16 shape (720 x 1280), so a full picture of it is not
        // stretched.
        var picture = b.Place("imgSharePicture", 360, 520, 315, 560, panel);
        picture.AddComponent<RawImage>();
        b.Label("txtShareSubject", 360, 835, 600, 44, "", 32, Color.white, FontStyle.Bold, panel);
        b.Label("txtShareText", 360, 880, 600, 36, "", 26, Color.white, FontStyle.Normal, panel);
        b.Label("txtSharePath", 360, 920, 600, 30, "", 15, Color.white.WithAlpha(0.7f), FontStyle.Normal, panel);
        Button(b, panel, "btnShareCopy", 210, 1000, 280, "Copy picture path", "C");
        Button(b, panel, "btnShareFolder", 510, 1000, 280, "Open folder", "O");
        Button(b, panel, "btnShareClose", 360, 1075, 200, "Close", "Escape");
        panel.SetActive(false);
    }

    /// <summary>The screenshot note, built last so it shows over every panel and the dialog.</summary>
    public static void BuildNote(SceneBuilder b)
    {
        var note = b.Box("ScreenShotNote", 360, 1160, 700, 48, null, Color.FromRgb(0x07060C, 0.85f));
        b.Label("txtScreenShotNote", 360, 1160, 690, 44, "", 18, Color.white, FontStyle.Normal, note);

        // Spans y 1022..1118 while the screenshot note starts at 1136, so both can show at once.
        var failed = b.Box("FailureNote", 360, 1070, 700, 96, null, Color.FromRgb(0x2A0A08, 0.92f));
        b.Label("txtFailureNote", 360, 1070, 680, 90, "", 22, Color.FromRgb(0xFFE8BE), FontStyle.Bold, failed);
        failed.AddComponent<FailureNote>();
    }

    private static void Button(SceneBuilder b, GameObject panel, string name, float x, float y, float w, string label, string key)
    {
        // The label repeats x and y although it is the button's child, since positions are given
        // on the canvas, not relative to the parent.
        var o = b.Place(name, x, y, w, 60, panel);
        o.AddComponent<Image>().sprite = TableArt.Shared.ButtonMenu;
        o.AddComponent<Button>().shortcut = key;
        b.Label(name + "Label", x, y, w, 60, label, 24, Color.white, FontStyle.Bold, o);
    }
}
