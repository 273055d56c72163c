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
        var width = CapWidth(button.GetComponent<Button>()?.shortcut);
        Add(b, button.name + "Key", button, small ? x + w - 8 : x + w - 8 - (width / 2), small ? y + h - 6 : y + h - 14, width);
    }

    /// <summary>How wide a cap is for these keys.</summary>
    public static float CapWidth(string? shortcut) => Math.Max(28, 10 + (8 * KeyHintText.Format(shortcut).Length));

    public static void Add(SceneBuilder b, string name, GameObject button, float cx, float cy, float width = 28)
    {
        var cap = b.Box(name, cx, cy, width, 18, TableArt.Shared.KeyCap, Color.white, button);
        var text = b.Label(name + "Text", cx, cy + 1, width - 2, 16, "", 13, Color.FromRgb(0xF4EEDC), FontStyle.Bold, cap);
        text.gameObject.AddComponent<KeyHintText>();
    }
}
