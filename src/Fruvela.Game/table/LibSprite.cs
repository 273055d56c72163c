using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Shared pictures: each lamp's central picture and the bet and double-up looks.</summary>
public sealed class LibSprite : Component
{
    public static LibSprite? Instance;

    /// <summary>sprite0..sprite23: the picture of each ring lamp.</summary>
    public Sprite?[] sprite = new Sprite?[24];
    public Sprite? spriteBetSmallActive;
    public Sprite? spriteBetSmallNormal;
    public Sprite? spriteBetBigActive;
    public Sprite? spriteBetBigNormal;
    public Sprite? spriteDispBetActive;
    public Sprite? spriteDispBetNormal;

    protected override void Awake() => Instance = this;
}

/// <summary>Shared sounds of the chase, the features and the double-up.</summary>
public sealed class LibSound : Component
{
    public static LibSound? Instance;

    public AudioSource? s0;
    public AudioSource? s1;
    public AudioSource? s2;
    public AudioSource? sSpecialRound4;
    public AudioSource? sSpecialBeep1;
    public AudioSource? sSpecialBeep2;
    public AudioSource? sSpecialRound3;
    public AudioSource? sSpecial3b;
    public AudioSource? sSpecial4a;
    public AudioSource? sSpecial4b;
    public AudioSource? sSpecial5;
    public AudioSource? sBetRing;

    protected override void Awake() => Instance = this;
}
