using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A one-line hint over the table: shows for a moment, and goes as soon as a stake is placed.</summary>
public sealed class TableHint : Component
{
    public const float ShowSeconds = 2.5f;
    public const string NoStakes = "Stake on a symbol first: keys 1-8";

    public Text? text;
    private float _left;

    public static TableHint? Find() => Helper.FindInActiveObjectByName("TableHint")?.GetComponent<TableHint>();

    public void Show(string line)
    {
        text!.text = line;
        _left = ShowSeconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0 || Scene1.YourBet > 0)
        {
            gameObject.SetActive(false);
        }
    }
}
