using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>What every panel of the table shares: a dimmed backdrop that stops presses, the framed panel, its title and a CLOSE button.</summary>
public static class PanelSceneBuilder
{
    /// <summary>Panel area on the canvas; texts are sized to read at a 360-pixel-wide window too.</summary>
    public const float Left = 40;
    public const float Top = 70;
    public const float Right = 680;
    public const float Bottom = 1210;
    public const int BodySize = 28;

    public sealed record Parts(GameObject Root, PanelWindow Window, Text Title, Text Body, GameObject Close);

    /// <summary>Builds a closed panel; <paramref name="keys"/> close it (Escape and the key that opens it).</summary>
    public static Parts Build(SceneBuilder b, string name, string title, string keys, string opener)
    {
        var root = b.Place(name, 360, 640, 720, 1280, null);
        var backdrop = root.AddComponent<Image>();
        backdrop.color = Color.FromRgb(0x000000, 0.62f);
        backdrop.raycastTarget = true;
        root.AddComponent<Modal>();
        var window = root.AddComponent<PanelWindow>();

        var cx = (Left + Right) / 2;
        var cy = (Top + Bottom) / 2;
        b.Box(name + "Frame", cx, cy, Right - Left, Bottom - Top, TableArt.Shared.Panel, Color.white, root).GetComponent<Image>()!.raycastTarget = true;
        var titleText = b.Label(name + "Title", cx, Top + 56, Right - Left - 80, 44, title, 34, SceneBuilder.Amber, FontStyle.Bold, root);
        var body = b.Label(name + "Body", cx, ((Top + 96) + (Bottom - 100)) / 2, Right - Left - 70, Bottom - 100 - (Top + 96), "", BodySize, Color.FromRgb(0xF2ECFF), FontStyle.Normal, root);
        body.alignment = TextAnchor.UpperLeft;

        var close = SmallButton(b, name + "Close", root, cx, Bottom - 56, 240, "CLOSE", keys, window.Close);

        // The table's button (and its key) opens the panel.
        b.Scene.AllObjects.First(o => o.name == opener).GetComponent<Button>()!.onClick.AddListener(window.Show);
        root.SetActive(false);
        return new Parts(root, window, titleText, body, close);
    }

    /// <summary>A small button on a panel: a label, its keys and a key cap.</summary>
    public static GameObject SmallButton(SceneBuilder b, string name, GameObject parent, float cx, float cy, float w, string label, string keys, Action onClick)
    {
        var o = b.ButtonBox(name, cx, cy, w, 56, TableArt.Shared.ButtonMenu, label, keys);
        o.SetParent(parent);
        o.transform.localPosition = new Vector2(cx, cy) - parent.transform.WorldCenter;
        var labelText = o.Children[0];
        labelText.transform.localPosition += new Vector2(-(KeyHints.CapWidth(keys) / 2) + 6, 0);
        KeyHints.InCorner(b, o);
        o.GetComponent<Button>()!.onClick.AddListener(onClick);
        return o;
    }
}
