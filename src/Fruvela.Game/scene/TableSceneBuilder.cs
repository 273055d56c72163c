using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>
/// Creates the table's named objects on the 720 x 1280 reference canvas, with their pictures, sounds
/// and set-in-scene values. Positions below are canvas coordinates of each object's centre.
/// </summary>
public static class TableSceneBuilder
{
    public const int Width = 720;
    public const int Height = 1280;

    /// <summary>Ring geometry: a 7 x 7 square of cells, lamp 0 at the top-left corner, running clockwise.</summary>
    public const float RingLeft = 24;
    public const float RingTop = 220;
    /// <summary>
    /// Seven cells of 96 make 672, so the ring spans x 24 to 696, with equal margins on the 720
    /// canvas, and y 220 to 892.
    /// </summary>
    public const float RingCell = 96;

    private static readonly Color Amber = SceneBuilder.Amber;
    private static readonly Color LedGhost = Color.FromRgb(0x3A0B08);

    /// <summary>Centre of lamp <paramref name="lamp"/> on the canvas.</summary>
    public static Vector2 LampCenter(int lamp)
    {
        // Each arm covers one side and a corner belongs to a single arm: 0 to 6 run right along
        // the top, 7 to 11 down the right side, 12 to 18 left along the bottom and 19 to 23 up the
        // left side. Lamp 6 is cell (6, 0), lamp 12 is (6, 6), lamp 18 is (0, 6) and lamp 23 is
        // (0, 1). The valid range is 0 to 23, and it is not checked here.
        var (col, row) = lamp switch
        {
            <= 6 => (lamp, 0),
            <= 11 => (6, lamp - 6),
            <= 18 => (18 - lamp, 6),
            _ => (0, 24 - lamp),
        };
        // Half a cell is added to get from a cell's corner to its centre: lamp 0 lands on (72,
        // 268) and lamp 12 on (648, 844).
        return new Vector2(RingLeft + (RingCell / 2) + (col * RingCell), RingTop + (RingCell / 2) + (row * RingCell));
    }

    /// <summary>The table: its controller and holders, sounds, counters, ring, centre, controls, bets and menu.</summary>
    public static void Build(SceneBuilder b)
    {
        var scene = b.Scene;
        b.Root.GetComponent<Image>()!.sprite = TableArt.Shared.Cabinet;
        var art = TableArt.Shared;
        var sounds = TableSounds.Shared;

        // Controllers and holders first, so their created moment sets Instance before anything starts.
        var table = b.Empty("Scene1").AddComponent<Scene1>();
        table.maxRound = 2;
        table.template = 2;
        table.iLastIndex = 3;
        table.level = 0;
        var libSprite = b.Empty("LibSprite").AddComponent<LibSprite>();
        var libSound = b.Empty("LibSound").AddComponent<LibSound>();
        b.Empty("GameHistory").AddComponent<GameHistory>();

        for (var i = 0; i < 24; i++)
        {
            table.light_color[i] = art.LightColor(i);
            libSprite.sprite[i] = art.LampPicture(i);
        }

        for (var i = 0; i < 11; i++)
        {
            table.cell_color[i] = art.CellColor(i);
        }

        libSprite.spriteBetSmallActive = art.BetSmallActive;
        libSprite.spriteBetSmallNormal = art.BetSmallNormal;
        libSprite.spriteBetBigActive = art.BetBigActive;
        libSprite.spriteBetBigNormal = art.BetBigNormal;
        libSprite.spriteDispBetActive = art.DispBetActive;
        libSprite.spriteDispBetNormal = art.DispBetNormal;

        var soundRoot = b.Empty("Sounds");
        AudioSource Sound(string name, bool loop = false)
        {
            var source = scene.CreateObject(name, soundRoot).AddComponent<AudioSource>();
            source.clip = sounds.Get(name);
            source.loop = loop;
            return source;
        }

        table.sBonus = Sound("sBonus");
        table.sWinSmall = Sound("sWinSmall");
        table.sWinBig1 = Sound("sWinBig1");
        table.sWinBig2 = Sound("sWinBig2");
        table.sEnd = Sound("sEnd");
        table.sBonusFailed = Sound("sBonusFailed");
        table.sJumpFailed = Sound("sJumpFailed");
        table.sJump5Big1 = Sound("sJump5Big1");
        table.sJumpShotStart = Sound("sJumpShotStart");
        table.sJumpShotEnd = Sound("sJumpShotEnd");
        libSound.s0 = Sound("s0");
        libSound.s1 = Sound("s1");
        libSound.s2 = Sound("s2");
        libSound.sSpecialRound4 = Sound("sSpecialRound4");
        libSound.sSpecialBeep1 = Sound("sSpecialBeep1");
        libSound.sSpecialBeep2 = Sound("sSpecialBeep2");
        libSound.sSpecialRound3 = Sound("sSpecialRound3");
        libSound.sSpecial3b = Sound("sSpecial3b");
        libSound.sSpecial4a = Sound("sSpecial4a");
        libSound.sSpecial4b = Sound("sSpecial4b");
        libSound.sSpecial5 = Sound("sSpecial5");
        libSound.sBetRing = Sound("sBetRing");

        BuildBanner(b);
        BuildCounters(b, art, sounds);
        BuildRing(b, art);
        BuildCentre(b, art);
        BuildControls(b, art, sounds);
        BuildBets(b, art, sounds);
        BuildMenu(b, art);
        EffectsSceneBuilder.Build(b, sounds);
        EffectsSceneBuilder.BuildAttract(b);
        EffectsSceneBuilder.BuildSoftRing(b);
    }

    /// <summary>
    /// The header strip. The advert banner takes its middle (72..648 of the width, the whole height), so
    /// the table's own parts stand beside it: help in the left margin, the title only while no banner is
    /// drawn; history and settings sit in the menu row at the foot of the table.
    /// </summary>
    private static void BuildBanner(SceneBuilder b)
    {
        var banner = b.Box("BannerArea", 360, 45, 720, 90, null, Color.FromRgb(0x07060C, 0.85f));
        var title = b.Label("txtTitle", 360, 45, 560, 80, "FRUVELA", 54, Amber, FontStyle.Bold, banner);
        banner.AddComponent<TitleBesideBanner>().title = title.gameObject;

        var help = b.ButtonBox("btnHelp", 38, 45, 60, 54, TableArt.Shared.ButtonMenu, "?", "F1");
        KeyHints.InCorner(b, help);
        var text = help.Children[0];
        text.transform.localPosition += new System.Numerics.Vector2(-6, 0);
        text.GetComponent<Text>()!.fontSize = 30;
    }

    private static void BuildCounters(SceneBuilder b, TableArt art, TableSounds sounds)
    {
        // Labels and panels stand inside the counter strip's trim (y 112..192).
        b.Label("lblCredit", 166, 122, 268, 20, "CREDIT", 18, Amber, FontStyle.Bold);
        b.Label("lblWin", 554, 122, 268, 20, "WIN", 18, Amber, FontStyle.Bold);

        // Centred at 162 and 58 high, the panel covers y 133 to 191, just below the label, which
        // ends at 132.
        b.Box("CreditPanel", 166, 162, 268, 58, art.LedPanel, Color.white);
        b.Box("WinPanel", 554, 162, 268, 58, art.LedPanel, Color.white);

        // The flare lights the WIN panel's glass and spills past its frame as a payment arrives; the
        // digits stay on top of it.
        b.Box("WinPanelFlare", 554, 162, 304, 94, art.WinFlare, Color.white.WithAlpha(0f)).SetActive(false);
        var score = b.Led("txtScore", 166, 162, 250, 52, "100", "8888888", 46);
        score.gameObject.AddComponent<YourScoreScript>();
        var win = b.Led("txtWin", 554, 162, 250, 52, "0", "8888888", 46);
        win.gameObject.AddComponent<YourWinScript>();

        // The transfer buttons sit between the counters: "<" moves the win into the credit, ">" moves it back.
        var toCredit = b.ButtonBox("btnTransfer", 332, 162, 50, 50, art.ButtonRound, "<", "Left").AddComponent<btnTransferScript>();
        KeyHints.InCorner(b, toCredit.gameObject);
        // Two sources go on one object, so each is kept through the reference ClipSource returns;
        // GetComponent could not tell them apart.
        toCredit.sound = ClipSource(toCredit.gameObject, sounds, "transfer");
        toCredit.sound0 = ClipSource(toCredit.gameObject, sounds, "transferPress");
        var toWin = b.ButtonBox("btnTransferLeft", 388, 162, 50, 50, art.ButtonRound, ">", "Right").AddComponent<btnTransferLeftScript>();
        KeyHints.InCorner(b, toWin.gameObject);
        toWin.soundBet = ClipSource(toWin.gameObject, sounds, "transferBack");
        toWin.soundScore = ClipSource(toWin.gameObject, sounds, "scorePress");
    }

    /// <summary>
    /// Adds a new source at every call and never reuses one already on the object.
    /// </summary>
    private static AudioSource ClipSource(GameObject o, TableSounds sounds, string clip)
    {
        var source = o.AddComponent<AudioSource>();
        source.clip = sounds.Get(clip);
        return source;
    }

    private static void BuildRing(SceneBuilder b, TableArt art)
    {
        var ring = b.Empty("Ring");
        // The middle of the 7 x 7 square, (360, 556). The centre lamp stands higher, at y 500,
        // which leaves room below it for the bet display.
        var centre = new Vector2(360, RingTop + (3.5f * RingCell));
        for (var i = 0; i < 24; i++)
        {
            var c = LampCenter(i);
            var lamp = b.Box("Light" + i, c.X, c.Y, 96, 96, art.LightColor(0), Color.white, ring);
            // The button component is present but switched off.
            lamp.AddComponent<Button>().enabled = false;
            lamp.AddComponent<LightScript>();

            // Glass drawn over the lamp's own image (under its symbol): the soft ring of reduced
            // flashing (held and fading pictures), then the idle pattern.
            b.Box("Light" + i + "Held", c.X, c.Y, 96, 96, art.LightColor(0), Color.white, lamp).SetActive(false);
            b.Box("Light" + i + "Fading", c.X, c.Y, 96, 96, art.LightColor(0), Color.white, lamp).SetActive(false);
            b.Box("Light" + i + "Idle", c.X, c.Y, 96, 96, art.LightColor(0), Color.white, lamp).SetActive(false);
            // Added after the three glass layers, so the symbol stays visible over whichever of
            // them is lit.
            b.Box("Light" + i + "Symbol", c.X, c.Y, 52, 52, art.LampPicture(i), Color.white, lamp).GetComponent<Image>()!.preserveAspect = true;

            // The marker sits on the inner side of its lamp, towards the ring's centre.
            var inward = Vector2.Normalize(centre - c);
            // The marker goes 50 from the lamp's centre: for lamp 3 at (360, 268) that is (360,
            // 318), and for the corner lamp 0 about (107, 303). No lamp stands on the ring's
            // centre, so the vector being normalised is never zero.
            var m = c + (inward * 50);
            var marker = b.Box("Cell" + i + "State", m.X, m.Y, 18, 18, art.CellColor(0), Color.white, ring);
            marker.AddComponent<Button>().enabled = false;
            marker.AddComponent<CellStateScript>();
        }
    }

    private static void BuildCentre(SceneBuilder b, TableArt art)
    {
        var effect = b.Box("effect_light_win", 360, 500, 440, 440, art.WinLight, Color.white.WithAlpha(0.85f));
        var rotate = effect.AddComponent<EffectRotate1>();
        rotate.rotateSpeed = -0.7f;
        rotate.scaleValue = 0f;
        effect.SetActive(false);

        b.Box("CentralFrame", 360, 500, 214, 214, art.Glow, Color.FromRgb(0x6A4BFF, 0.55f));
        var centerLamp = b.Box("LightCenter", 360, 500, 200, 200, art.CenterLampNormal, Color.white);
        var blink = centerLamp.AddComponent<LightCenterScript>();
        blink.spriteActive = art.CenterLampActive;
        blink.spriteNormal = art.CenterLampNormal;

        // Reduced flashing's glass over the centre lamp, under the centre picture.
        var soft = centerLamp.AddComponent<CentreSoftener>();
        soft.lamp = centerLamp.GetComponent<Image>();
        soft.cover = b.Box("LightCenterCover", 360, 500, 200, 200, art.CenterLampNormal, Color.white, centerLamp).GetComponent<Image>();
        soft.glow = b.Box("LightCenterGlow", 360, 500, 200, 200, art.CenterLampActive, Color.white.WithAlpha(0f), centerLamp).GetComponent<Image>();
        soft.cover!.gameObject.SetActive(false);
        soft.glow!.gameObject.SetActive(false);
        var picture = b.Box("CentralImage", 360, 500, 150, 150, art.LampPicture(3), Color.white);
        picture.GetComponent<Image>()!.preserveAspect = true;
        picture.AddComponent<dispCentralImage>();

        b.Box("CentralScorePanel", 360, 352, 190, 62, art.LedPanel, Color.white);
        b.Led("txtCentralScore", 360, 352, 170, 54, "000", "888", 44);

        // The display's holder stays active, so the display runs outside a draw and its number and
        // highlights stay up after it; only the lit background comes and goes with a draw.
        var sb = b.Box("dispSB", 360, 690, 300, 84, art.LedPanel, Color.white.WithAlpha(0.6f));
        sb.AddComponent<dispSBScript>();
        b.Box("dispSB_bg", 360, 690, 300, 84, art.LedPanel, Color.white, sb).SetActive(false);
        b.Led("txtDisplayBetNumber", 360, 690, 120, 70, "", "88", 56, sb);
        b.Box("lightSmallActive", 250, 690, 44, 44, art.LightColor(11), Color.white, sb).SetActive(false);
        b.Box("lightBigActive", 470, 690, 44, 44, art.LightColor(11), Color.white, sb).SetActive(false);
        b.Label("txtSmallActive", 250, 750, 120, 28, "SMALL", 22, Amber, FontStyle.Bold, sb).gameObject.SetActive(false);
        b.Label("txtBigActive", 470, 750, 120, 28, "BIG", 22, Amber, FontStyle.Bold, sb).gameObject.SetActive(false);

        // The draw's result stands in the gap between the centre lamp's frame and the display.
        var result = sb.AddComponent<DoubleUpResult>();
        result.banner = b.Box("DoubleUpResult", 360, 628, 200, 38, null, Color.FromRgb(0x07060C, 0.9f), sb);
        result.text = b.Label("DoubleUpResultText", 360, 628, 196, 36, "", 32, Color.white, FontStyle.Bold, result.banner);
        result.number = result.banner.Scene.Find("txtDisplayBetNumber")?.GetComponent<Text>();
        result.banner.SetActive(false);

        // A one-line hint low in the ring's centre, under the display.
        var hint = b.Box("TableHint", 360, 782, 460, 30, null, Color.FromRgb(0x07060C, 0.9f));
        hint.AddComponent<TableHint>().text = b.Label("TableHintText", 360, 782, 456, 28, "", 20, Amber, FontStyle.Bold, hint);
        hint.SetActive(false);
    }

    private static void BuildControls(SceneBuilder b, TableArt art, TableSounds sounds)
    {
        // The label is null because the sprite is the button's whole face, so these two buttons
        // have no label child to shift for the key cap.
        var small = b.ButtonBox("btnBetSmall", 126, 966, 170, 80, art.BetSmallNormal, null, "S").AddComponent<btnBetSmallScript>();
        KeyHints.InCorner(b, small.gameObject);
        small.sound = ClipSource(small.gameObject, sounds, "click");
        var big = b.ButtonBox("btnBetBig", 594, 966, 170, 80, art.BetBigNormal, null, "B").AddComponent<btnBetBigScript>();
        KeyHints.InCorner(b, big.gameObject);
        big.sound = ClipSource(big.gameObject, sounds, "click");
        var play = b.ButtonBox("btnPlay", 360, 968, 200, 88, art.ButtonPlay, "START", "Enter|Space");
        var startLabel = play.Children[0].transform;
        // The label rises by 10 to free the lower part of the button, where the key cap is centred
        // at y 993; the button itself covers 924 to 1012.
        startLabel.localPosition += new Vector2(0, -10);
        KeyHints.Add(b, "btnPlayKey", play, 360, 993, 120);
        // The source has to be added before the next line, which fetches it with GetComponent.
        play.AddComponent<AudioSource>().clip = sounds.Get("play");
        play.AddComponent<btnPlayScript>().sound = play.GetComponent<AudioSource>();
    }

    private static void BuildBets(SceneBuilder b, TableArt art, TableSounds sounds)
    {
        for (var i = 0; i < 8; i++)
        {
            // Eight slots of 82 inside the deck's trim (x 24..696).
            var x = 73 + (82 * i);
            var button = b.ButtonBox("btnBet" + i, x, 1128, 76, 76, art.ButtonBetFace, null, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            b.Box("btnBet" + i + "Symbol", x, 1122, 60, 60, art.BetSymbol(i), Color.white, button).GetComponent<Image>()!.preserveAspect = true;
            KeyHints.Add(b, "btnBet" + i + "Key", button, x + 24, 1152);
            var bet = button.AddComponent<btnBetScript>();
            bet.index = i;
            bet.sound = button.AddComponent<AudioSource>();
            bet.sound.clip = sounds.Get("bet");

            var display = b.Box("DisplayBet" + i, x, 1046, 74, 56, art.DispBetNormal, Color.white);
            display.AddComponent<Button>().enabled = false;

            // The stake stands in the cells of its unlit "88", right-justified like the counters.
            var ghost = b.Led("DisplayBet" + i + "Ghost", x, 1046, 62, 48, "88", "", 38, display);
            ghost.color = LedGhost;
            ghost.alignment = TextAnchor.MiddleRight;
            var value = b.Led("DisplayBet" + i + "Text", x, 1046, 62, 48, "0", "", 38, display);
            value.alignment = TextAnchor.MiddleRight;
            display.AddComponent<DisplayBetValue>().btnBet = button.GetComponent<Button>();
            display.AddComponent<BetDisplayLook>();
        }

        // Clear sits in the strip under the bet row's right end, above the menu.
        var clear = b.ButtonBox("btnClearBets", 614, 1183, 152, 28, art.ButtonMenu, "CLEAR", Keys.Backspace);
        var clearLabel = clear.Children[0];
        clearLabel.transform.localPosition += new Vector2(-30, 0);
        clearLabel.GetComponent<Text>()!.fontSize = 16;
        KeyHints.Add(b, "btnClearBetsKey", clear, 654, 1183, KeyHints.CapWidth(Keys.Backspace));
        var clearScript = clear.AddComponent<btnClearStakesScript>();
        clearScript.sound = ClipSource(clear, sounds, "click");
    }

    private static void BuildMenu(SceneBuilder b, TableArt art)
    {
        string[] names = ["btnRank", "btnShare", "btnRate", "btnAppMore", "btnAds", "btnHistory", "btnSettings"];
        string[] labels = ["RANK", "SHARE", "RATE", "MORE", "ADS", "HISTORY", "SETTINGS"];
        string[] keys = ["R", "H", "T", "O", "F", "F3", "F2"];
        // The first button keeps the default command, "RANK"; history and settings open their panels.
        string?[] types = [null, "SHARE", "RATE", "APP_MORE", "ADS"];
        for (var i = 0; i < names.Length; i++)
        {
            var button = b.ButtonBox(names[i], MenuLeft + (MenuPitch * i), 1226, MenuPitch - 6, 52, art.ButtonMenu, labels[i], keys[i]);
            KeyHints.InCorner(b, button);

            // The label makes room for the key cap on its right.
            var label = button.Children[0];
            label.transform.localPosition += new Vector2(keys[i].Length > 1 ? -14 : -10, 0);
            label.GetComponent<Text>()!.fontSize = labels[i].Length > 6 ? 15 : 19;

            if (i < types.Length)
            {
                var menu = button.AddComponent<Scene1ButtonEvent>();
                if (types[i] is { } type)
                {
                    menu.type = type;
                }
            }
        }
    }

    private const float MenuPitch = 96;
    private const float MenuLeft = 24 + (MenuPitch / 2);
}
