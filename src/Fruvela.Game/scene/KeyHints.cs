using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Small key caps on buttons that name their keyboard keys; each follows its button's shortcut.</summary>
public static class KeyHints
{
    /// <summary>A cap in the lower right corner, inside the button's face.</summary>
    public static void InCorner(SceneBuilder b, GameObject button)
    {
        var (x, y, w, h) = button.transform.WorldRect;
        var small = w < 60;
        Add(b, button.name + "Key", button, small ? x + w - 8 : x + w - 22, small ? y + h - 6 : y + h - 14);
    }

    public static void Add(SceneBuilder b, string name, GameObject button, float cx, float cy, bool wide = false)
    {
        var cap = b.Box(name, cx, cy, wide ? 120 : 28, 18, TableArt.Shared.KeyCap, Color.white, button);
        var text = b.Label(name + "Text", cx, cy + 1, wide ? 116 : 26, 16, "", 13, Color.FromRgb(0xF4EEDC), FontStyle.Bold, cap);
        text.gameObject.AddComponent<KeyHintText>();
    }
}
