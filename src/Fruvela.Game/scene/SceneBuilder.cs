/*
 * Turns canvas coordinates into scene objects for the other builders. Place is the base: it
 * creates the object under a parent and converts its centre to a parent-relative position. Box and
 * Label add an image or a text to it, and Led and ButtonBox build on those two. Root must be set
 * before the first call that leaves the parent out.
 */
using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Small helpers the subsystem builders share: they place objects by their centre on the 720 x 1280
/// reference canvas under a parent (the canvas root when none is given).
/// </summary>
public sealed class SceneBuilder(Scene scene)
{
    /// <summary>The cabinet's lettering and LED colours, shared by the table and its panels.</summary>
    public static readonly Color Amber = Color.FromRgb(0xFFC23A);

    public static readonly Color LedRed = Color.FromRgb(0xFF2A1E);

    public Scene Scene => scene;

    public GameObject Root { get; set; } = null!;

    public GameObject Empty(string name)
    {
        var o = scene.CreateObject(name, Root);
        o.transform.sizeDelta = Vector2.Zero;
        return o;
    }

    public GameObject Box(string name, float cx, float cy, float w, float h, Sprite? sprite, Color color, GameObject? parent = null)
    {
        var o = Place(name, cx, cy, w, h, parent);
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return o;
    }

    public Text Label(string name, float cx, float cy, float w, float h, string text, int size, Color color, FontStyle style, GameObject? parent = null)
    {
        var o = Place(name, cx, cy, w, h, parent);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = style;
        return t;
    }

    /// <summary>
    /// A readout with a ghost is right-aligned so its digits fall on the ghost's cells, as "100"
    /// over "8888888"; an empty ghost gives a centred one.
    /// </summary>
    public Text Led(string name, float cx, float cy, float w, float h, string text, string ghost, int size, GameObject? parent = null)
    {
        var t = Label(name, cx, cy, w, h, text, size, LedRed, FontStyle.Digital, parent);
        t.ghostText = ghost;
        t.alignment = TextAnchor.MiddleRight;
        if (ghost.Length == 0)
        {
            t.alignment = TextAnchor.MiddleCenter;
        }

        return t;
    }

    public GameObject ButtonBox(string name, float cx, float cy, float w, float h, Sprite sprite, string? label, string? shortcut, GameObject? parent = null)
    {
        var o = Box(name, cx, cy, w, h, sprite, Color.white, parent);
        var button = o.AddComponent<Button>();
        button.shortcut = shortcut;
        if (label is not null)
        {
            // The label is the button's first child, and callers reach it as Children[0]; with a
            // null label that slot is not a text. Labels of one or two characters get the larger
            // size.
            Label(name + "Label", cx, cy, w, h, label, label.Length > 2 ? 26 : 34, Color.white, FontStyle.Bold, o);
        }

        return o;
    }

    public GameObject Place(string name, float cx, float cy, float w, float h, GameObject? parent)
    {
        parent ??= Root;
        var o = scene.CreateObject(name, parent);
        // The parent must stand in its final place by now, because its centre is subtracted here:
        // canvas (360, 305) under a parent centred at (360, 640) becomes (0, -335).
        o.transform.localPosition = new Vector2(cx, cy) - parent.transform.WorldCenter;
        o.transform.sizeDelta = new Vector2(w, h);
        return o;
    }
}
