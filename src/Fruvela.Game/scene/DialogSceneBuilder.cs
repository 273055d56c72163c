using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// The message dialog, drawn over everything else: a dimming layer over the whole table and a cabinet
/// panel with the title, the message, CANCEL and OK, and a round close button at its corner.
/// </summary>
public static class DialogSceneBuilder
{
    public const float BoxTop = 420;
    public const float BoxHeight = 440;

    public static void Build(SceneBuilder b)
    {
        var art = TableArt.Shared;
        b.Empty("DialogX").AddComponent<DialogX>();

        var root = b.Place("DCanvas", 360, 640, TableSceneBuilder.Width, TableSceneBuilder.Height, null);
        root.AddComponent<Modal>();
        b.Box("DialogXShadow", 360, 640, TableSceneBuilder.Width, TableSceneBuilder.Height, art.White, Color.FromRgb(0x000000, 0.62f), root)
            .GetComponent<Image>()!.raycastTarget = true;

        var cy = BoxTop + (BoxHeight / 2);
        var panel = b.Box("DialogXPanel", 360, cy, 620, BoxHeight, art.Panel, Color.white, root);
        panel.GetComponent<Image>()!.raycastTarget = true;
        panel.AddComponent<CanvasGroup>();
        var open = panel.AddComponent<Animator>();
        open.style = AnimationStyle.PopIn;
        open.period = 0.28f;
        open.pulse = 0.35f;
        open.enabled = false;

        // The title comes first and the message second: the dialog takes its texts in that order.
        b.Label("DialogXTitle", 360, BoxTop + 78, 500, 70, "", 34, SceneBuilder.Amber, FontStyle.Bold, panel);
        var message = b.Label("DialogXMessage", 360, BoxTop + 200, 520, 150, "", 28, Color.FromRgb(0xF2EEFF), FontStyle.Normal, panel);
        message.alignment = TextAnchor.MiddleCenter;

        var buttonsY = BoxTop + BoxHeight - 78;
        b.ButtonBox("DialogXButton1", 230, buttonsY, 200, 76, art.ButtonMenu, "CANCEL", "Escape", panel);
        b.ButtonBox("DialogXButton2", 490, buttonsY, 200, 76, art.ButtonPlay, "OK", "Enter|Space", panel);
        b.ButtonBox("DialogXButton3", 648, BoxTop + 24, 56, 56, art.ButtonRound, "X", null, panel);

        root.AddComponent<HideOnStart>();
    }
}
