/*
 * Keeps a key cap's label in step with the shortcut of the button it sits on. Start finds the
 * parts and draws once; Update redraws only when the button holds a different shortcut string.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The key cap on a button: names the button's shortcut keys, and hides while it has none.</summary>
public sealed class KeyHintText : Component
{
    private Text? _text;
    private Image? _cap;
    private Button? _button;
    private string? _shown = "";

    /// <summary>How a shortcut reads on its cap: "Enter|Space" as "ENTER · SPACE", arrows as arrows.</summary>
    public static string Format(string? shortcut)
    {
        if (string.IsNullOrWhiteSpace(shortcut))
        {
            return "";
        }

        // Empty parts are dropped, so "Left| |a" gives "← · A" and a lone "|" gives an empty
        // label, which hides the cap.
        var names = shortcut.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" · ", names.Select(n => n switch
        {
            "Left" => "←",
            "Right" => "→",
            "Up" => "↑",
            "Down" => "↓",
            "Escape" => "ESC",
            "Backspace" => "BKSP",
            _ => n.ToUpperInvariant(),
        }));
    }

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _cap = gameObject.Parent?.GetComponent<Image>();
        // Climbs from the parent and stops at the nearest Button; with none found, the shortcut
        // reads as null and the label stays empty.
        for (var o = gameObject.Parent; o is not null && _button is null; o = o.Parent)
        {
            _button = o.GetComponent<Button>();
        }

        Refresh();
    }

    protected override void Update()
    {
        // Comparing references avoids formatting every frame; an equal string in another instance
        // only costs one extra redraw.
        if (!ReferenceEquals(_shown, _button?.shortcut))
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        _shown = _button?.shortcut;
        var label = Format(_shown);
        _text!.text = label;
        if (_cap is not null)
        {
            _cap.color = _cap.color.WithAlpha(label.Length > 0 ? 1f : 0f);
        }
    }
}
