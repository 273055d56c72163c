using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>One lamp of the ring: shows the image the table picks for an index.</summary>
public sealed class LightScript : Component
{
    public Button? button;
    public Image? image;

    /// <summary>The image index shown now (tests read it as a player sees the lamp).</summary>
    public int ShownIndex { get; private set; }

    public void changeSprite(int index)
    {
        Scene1._lightIndex = index;
        ShownIndex = index;
        image!.sprite = Scene1.Instance!.LightSprite;
    }

    public void clearSprite() => changeSprite(0);

    protected override void Start()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
    }
}

/// <summary>The small marker beside a lamp.</summary>
public sealed class CellStateScript : Component
{
    public Button? button;
    public Image? image;

    public int ShownIndex { get; private set; }

    public void changeSprite(int index)
    {
        Scene1._cellStateIndex = index;
        ShownIndex = index;
        image!.sprite = Scene1.Instance!.CellStateSprite;
    }

    public void clearSprite() => changeSprite(0);

    protected override void Start()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
    }
}
