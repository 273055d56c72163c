using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// How a bet display reads: a staked amount lit as brightly as the counters, an unstaked zero dim. The
/// text itself stays the display's own (its count); only its colour follows the stake.
/// </summary>
public sealed class BetDisplayLook : Component
{
    public static readonly Color Lit = Color.FromRgb(0xFF2A1E);
    public static readonly Color Dim = Color.FromRgb(0x6A1C14);

    private DisplayBetValue? _display;
    private Text? _value;

    protected override void Start()
    {
        _display = GetComponent<DisplayBetValue>();
        var texts = gameObject.GetComponentsInChildren<Text>(includeInactive: true);
        _value = texts.Count > 1 ? texts[1] : null;
    }

    protected override void Update()
    {
        if (_value is not null && _display?.betScript is { } bet)
        {
            _value.color = bet.BetValue > 0 ? Lit : Dim;
        }
    }
}
