/*
 * Holds the table's pictures as two nested lazy steps: a Lazy that makes the Sprite, and a
 * callback in the Sprite that paints its pixels. The properties and indexed methods take only the
 * first step, so asking for a picture costs little until its Rgba is read. DrawAll takes both
 * steps for the whole set in parallel. Painting goes through the static Draw helper, which gives
 * the painter a fresh Raster of the declared size. Shared hands out one instance, so its users get
 * the same Sprite objects.
 */
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Every picture of the table, drawn by code once on first use of its pixels and then shared; the same bytes on every build.</summary>
public sealed class TableArt
{
    private static readonly Lazy<TableArt> SharedArt = new(() => new TableArt());

    /// <summary>
    /// These four arrays are filled in the constructor, one entry per index; the single pictures
    /// below use field initialisers, which run before the constructor body and so are ready when it
    /// lists them.
    /// </summary>
    private readonly Lazy<Sprite>[] lights;
    private readonly Lazy<Sprite>[] cells;
    private readonly Lazy<Sprite>[] lampPictures;
    private readonly Lazy<Sprite>[] betSymbols;
    private readonly Lazy<Sprite> dispBetNormal = Draw("disp_bet_normal", 80, 56, r => Controls.LedWindow(r, false));
    private readonly Lazy<Sprite> dispBetActive = Draw("disp_bet_active", 80, 56, r => Controls.LedWindow(r, true));
    private readonly Lazy<Sprite> betSmallNormal = Draw("bet_small_normal", 150, 80, r => Labelled(r, Rgba.Hex(0x2A86FF), false, "SMALL"));
    private readonly Lazy<Sprite> betSmallActive = Draw("bet_small_active", 150, 80, r => Labelled(r, Rgba.Hex(0x2A86FF), true, "SMALL"));
    private readonly Lazy<Sprite> betBigNormal = Draw("bet_big_normal", 150, 80, r => Labelled(r, Rgba.Hex(0xFF2A2A), false, "BIG"));
    private readonly Lazy<Sprite> betBigActive = Draw("bet_big_active", 150, 80, r => Labelled(r, Rgba.Hex(0xFF2A2A), true, "BIG"));
    private readonly Lazy<Sprite> centerNormal = Draw("center_lamp_normal", 200, 200, r => Lamps.Center(r, false));
    private readonly Lazy<Sprite> centerActive = Draw("center_lamp_active", 200, 200, r => Lamps.Center(r, true));
    private readonly Lazy<Sprite> cabinet = Draw("cabinet", 720, 1280, CabinetArt.Draw);
    private readonly Lazy<Sprite> ledPanel = Draw("led_panel", 300, 84, r => Controls.LedWindow(r, false));
    /// <summary>
    /// The shape's coordinates are written for the size beside them: 2 to 178 in a width of 180
    /// leaves 2 pixels on each side. Change both together, or the button is cut off or sits off
    /// centre.
    /// </summary>
    private readonly Lazy<Sprite> buttonPlay = Draw("button_play", 180, 90, r => Controls.Button(r, Shape.RoundRect(2, 2, 178, 88, 26), Rgba.Hex(0x1AAE3C), true));
    private readonly Lazy<Sprite> buttonRound = Draw("button_round", 72, 72, r => Controls.Button(r, Shape.Circle(36, 36, 35), Rgba.Hex(0xFFA81E), true));
    private readonly Lazy<Sprite> buttonMenu = Draw("button_menu", 160, 56, r => Controls.Button(r, Shape.RoundRect(2, 2, 158, 54, 18), Rgba.Hex(0x5A4AE8), true));
    private readonly Lazy<Sprite> buttonBetFace = Draw("button_bet_face", 84, 84, r => Controls.Button(r, Shape.RoundRect(2, 2, 82, 82, 16), Rgba.Hex(0xFFE8B0), true));
    private readonly Lazy<Sprite> winLight = Draw("effect_light_win", 520, 520, Controls.WinLight);
    private readonly Lazy<Sprite> glow = Draw("glow", 128, 128, Controls.Glow);
    private readonly Lazy<Sprite> panel = Draw("panel", 600, 700, Controls.Panel);
    private readonly Lazy<Sprite> winHalo = Draw("win_halo", 128, 128, Controls.WinHalo);
    /// <summary>
    /// WinFrame insets its frame by 14 pixels a side, so 110 x 92 puts the gold line round an area
    /// of 82 x 64, just outside an 80 x 56 bet display, with room for the 11-pixel glow.
    /// </summary>
    private readonly Lazy<Sprite> winFrame = Draw("win_frame", 110, 92, Controls.WinFrame);
    /// <summary>
    /// WinFlare insets the glass by 18 pixels a side: 304 x 94 leaves 268 x 58 of glass, and the
    /// margin holds the 15-pixel glow.
    /// </summary>
    private readonly Lazy<Sprite> winFlare = Draw("win_flare", 304, 94, Controls.WinFlare);
    private readonly Lazy<Sprite> veil = Draw("veil", 96, 96, Controls.Veil);
    private readonly Lazy<Sprite> keyCap = Draw("key_cap", 40, 24, Controls.KeyCap);
    /// <summary>
    /// The rectangle overshoots the 4 x 4 picture by 2 pixels a side, so the outermost pixel
    /// centres lie 2.5 pixels inside its edge and get no softened border.
    /// </summary>
    private readonly Lazy<Sprite> white = Draw("white", 4, 4, r => r.Fill(Shape.Rect(-2, -2, 6, 6), Rgba.White));

    /// <summary>
    /// The bool carries no meaning; the Lazy serves as a run-once gate, and a second caller waits
    /// for the first to finish.
    /// </summary>
    private readonly Lazy<bool> built;

    internal TableArt()
    {
        lights = [.. Enumerable.Range(0, Lamps.LampCount).Select(i => Draw($"light_color_{i}", 96, 96, r => Lamps.Lamp(r, i)))];
        cells = [.. Enumerable.Range(0, Lamps.CellCount).Select(i => Draw($"cell_color_{i}", 24, 24, r => Lamps.Cell(r, i)))];
        lampPictures = [.. Enumerable.Range(0, Lamps.LampCount).Select(i => Draw($"sprite{i}", 128, 128, r => RingPictures.Draw(r, i)))];
        betSymbols = [.. Enumerable.Range(0, 8).Select(i => Draw($"bet_symbol_{i}", 128, 128, r => Symbols.Draw(r, i, new Frame(64, 64, 0.92f))))];
        Lazy<Sprite>[] singles =
        [
            dispBetNormal, dispBetActive, betSmallNormal, betSmallActive, betBigNormal, betBigActive, centerNormal, centerActive,
            cabinet, ledPanel, buttonPlay, buttonRound, buttonMenu, buttonBetFace, winLight, glow, panel, winHalo, winFrame, winFlare, veil, keyCap, white,
        ];
        // A new single picture must also be added to singles, or DrawAll passes it by and it is
        // painted only when first read. Cabinet and winLight occur twice, and both entries lead to
        // the same Sprite.
        Lazy<Sprite>[] all = [cabinet, winLight, .. lampPictures, .. betSymbols, .. lights, .. cells, .. singles];

        // The scene wants nearly every picture at once; drawing them side by side on first use keeps start-up short.
        built = new(() =>
        {
            // Value alone would only make the Sprite; reading Rgba is what runs the painter.
            // Painters run on several threads here, so they must not write to state they share.
            Parallel.ForEach(all, l => _ = l.Value.Rgba);
            return true;
        });
    }

    public static TableArt Shared => SharedArt.Value;

    public Sprite DispBetNormal => Get(dispBetNormal);

    public Sprite DispBetActive => Get(dispBetActive);

    public Sprite BetSmallNormal => Get(betSmallNormal);

    public Sprite BetSmallActive => Get(betSmallActive);

    public Sprite BetBigNormal => Get(betBigNormal);

    public Sprite BetBigActive => Get(betBigActive);

    public Sprite CenterLampNormal => Get(centerNormal);

    public Sprite CenterLampActive => Get(centerActive);

    public Sprite Cabinet => Get(cabinet);

    public Sprite LedPanel => Get(ledPanel);

    public Sprite ButtonPlay => Get(buttonPlay);

    public Sprite ButtonRound => Get(buttonRound);

    public Sprite ButtonMenu => Get(buttonMenu);

    public Sprite ButtonBetFace => Get(buttonBetFace);

    public Sprite WinLight => Get(winLight);

    public Sprite Glow => Get(glow);

    public Sprite Panel => Get(panel);

    public Sprite White => Get(white);

    public Sprite WinHalo => Get(winHalo);

    public Sprite WinFrame => Get(winFrame);

    /// <summary>Lit glass and a gold rim for the WIN panel as a payment arrives.</summary>
    public Sprite WinFlare => Get(winFlare);

    public Sprite Veil => Get(veil);

    /// <summary>A small dark key cap that names a button's key.</summary>
    public Sprite KeyCap => Get(keyCap);

    /// <summary>"light_color_0" .. "light_color_23": the glass lamp in each shade; 0 is off.</summary>
    public Sprite LightColor(int i) => Get(lights[i]);

    /// <summary>"cell_color_0" .. "cell_color_10": the marker LEDs.</summary>
    public Sprite CellColor(int i) => Get(cells[i]);

    /// <summary>"sprite0" .. "sprite23": the symbol picture of each ring lamp.</summary>
    public Sprite LampPicture(int lamp) => Get(lampPictures[lamp]);

    /// <summary>"bet_symbol_0" .. "bet_symbol_7".</summary>
    public Sprite BetSymbol(int symbol) => Get(betSymbols[symbol]);

    /// <summary>Draws every picture now, side by side, for a host that will show them.</summary>
    public void DrawAll() => _ = built.Value;

    private static Sprite Get(Lazy<Sprite> sprite) => sprite.Value;

    /// <summary>
    /// The inset follows the raster's size: at 150 x 80 the button spans 3 to 147 and 3 to 77, and
    /// LabelledButton fits the text into about 104 x 31 pixels.
    /// </summary>
    private static void Labelled(Raster r, Rgba color, bool lit, string label) =>
        Controls.LabelledButton(r, Shape.RoundRect(3, 3, r.Width - 3, r.Height - 3, 20), color, lit, label);

    // A picture's pixels are drawn when first read, or by DrawAll.
    private static Lazy<Sprite> Draw(string name, int width, int height, Action<Raster> paint) =>
        new(() => new Sprite(name, width, height, () =>
        {
            // The Raster lives only inside the callback, and the inner Sprite is made just to take
            // its bytes.
            var r = new Raster(width, height);
            paint(r);
            return r.ToSprite(name).Rgba;
        }));
}
