/*
 * Shows one stake on its display and swaps the display's picture when its symbol pays. Start finds
 * the picture, text and bet script, and Update then copies the stake into the text each frame. The
 * static calls reach the displays by object name, DisplayBet0 to DisplayBet7.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A bet display: the count of its bet button, highlighted when its symbol pays.</summary>
public sealed class DisplayBetValue : Component
{
    public Button? btnBet;
    public Image? image;
    public Text? text;
    public btnBetScript? betScript;
    private readonly CounterText shown = new();

    /// <summary>
    /// The pattern needs a non-null sprite, so a missing picture never equals a missing LibSprite
    /// and reads as highlighted.
    /// </summary>
    public bool IsHighlighted => image?.sprite is { } s && s == LibSprite.Instance?.spriteDispBetActive;

    private static readonly string[] names = [.. Enumerable.Range(0, 8).Select(i => "DisplayBet" + i)];

    /// <summary>
    /// An index such as -1 builds the name DisplayBet-1; when no object is found, nothing happens.
    /// </summary>
    public static void highlight(int i) => Helper.Find(NameOf(i))?.GetComponent<DisplayBetValue>()?.activeSprite();

    // The names are made once: a lamp's payment highlights its display in every game.
    private static string NameOf(int i) => i is >= 0 and < 8 ? names[i] : "DisplayBet" + i;

    public static void reset()
    {
        for (var i = 0; i < 8; i++)
        {
            Helper.Find(NameOf(i))?.GetComponent<DisplayBetValue>()?.clearSprite();
        }
    }

    public void activeSprite() => image!.sprite = LibSprite.Instance!.spriteDispBetActive;

    public void clearSprite() => image!.sprite = LibSprite.Instance!.spriteDispBetNormal;

    protected override void Start()
    {
        image = GetComponent<Image>();
        var texts = GetComponent<Button>()!.gameObject.GetComponentsInChildren<Text>(includeInactive: true);
        // Takes the second Text, counting inactive ones, so fewer than two throws here.
        text = texts[1];
        betScript = btnBet!.GetComponent<btnBetScript>();
    }

    protected override void Update() => text!.text = shown.Of(betScript!.BetValue);
}
