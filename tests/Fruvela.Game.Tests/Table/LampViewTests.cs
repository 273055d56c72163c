/*
 * Checks what the table draws: which image a lamp or marker gets for its index and level, when the
 * centre lamp blinks, what the counters and central picture show, and how the win effect moves.
 * The first two tests call the number functions of Scene1 directly. The others set fields on a
 * running table, step frames and read the resulting sprites, texts and transforms.
 */
using Fruvela.Engine;
using Fruvela.Game.Tests.Support;

namespace Fruvela.Game.Tests.Table;

public class LampViewTests
{
    /// <summary>
    /// For index 1 to 5 the level adds an offset: none at 0 and 2, 18 at 3, 12 at 4, and 6 at the
    /// other levels listed, so index 3 at level 4 gives 15. Indexes 91 to 93 give the same image as
    /// index 5 with offset 6, 12 and 18, whatever the level. Other indexes give 0.
    /// </summary>
    [Theory]
    [InlineData(91, 0, 11)]
    [InlineData(92, 3, 17)]
    [InlineData(93, 7, 23)]
    [InlineData(1, 0, 1)]
    [InlineData(5, 2, 5)]
    [InlineData(1, 3, 19)]
    [InlineData(5, 3, 23)]
    [InlineData(3, 4, 15)]
    [InlineData(5, 4, 17)]
    [InlineData(1, 5, 7)]
    [InlineData(5, 7, 11)]
    [InlineData(4, 8, 10)]
    [InlineData(2, -1, 8)]
    [InlineData(0, 3, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(-2, 4, 0)]
    [InlineData(100, 0, 0)]
    public void LampImagesFollowTheThemeTable(int index, int level, int image) =>
        Assert.Equal(image, Scene1.LightSpriteNumber(index, level));

    /// <summary>
    /// At some levels index 0 has an image of its own: level 3 gives 7 for index 0 and 8 for index
    /// 5, level 4 gives 3 and 5. The levels 9 and -3, beyond the listed themes, give index 1 the
    /// same image as level 7.
    /// </summary>
    [Theory]
    [InlineData(91, 4, 6)]
    [InlineData(92, 0, 5)]
    [InlineData(93, 6, 8)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(5, 3, 8)]
    [InlineData(0, 3, 7)]
    [InlineData(2, 4, 5)]
    [InlineData(0, 4, 3)]
    [InlineData(4, 5, 6)]
    [InlineData(1, 6, 9)]
    [InlineData(1, 7, 10)]
    [InlineData(1, 9, 10)]
    [InlineData(6, 9, 7)]
    [InlineData(1, -3, 10)]
    public void MarkerImagesFollowTheThemeTable(int index, int level, int image) =>
        Assert.Equal(image, Scene1.CellStateSpriteNumber(index, level));

    [Fact]
    public void ALampShowsTheSceneImageForItsIndexAndTheme()
    {
        using var run = TableRun.Start();
        run.Table.level = 3;
        run.Lamp(4).changeSprite(5);
        // Index 5 at level 3 is 5 + 18 = 23. Index 93 leads to the same image, so the next change
        // must leave the sprite as it is.
        Assert.Same(run.Table.light_color[23], run.Lamp(4).image!.sprite);
        run.Lamp(4).changeSprite(93);
        Assert.Same(run.Table.light_color[23], run.Lamp(4).image!.sprite);
        Scene1.lstCellStates[4].changeSprite(2);
        Assert.Same(run.Table.cell_color[8], Scene1.lstCellStates[4].image!.sprite);
        run.Lamp(4).clearSprite();
        // Clearing shows image 0 even though the level is still 3.
        Assert.Same(run.Table.light_color[0], run.Lamp(4).image!.sprite);
    }

    [Fact]
    public void TheCentreLampBlinksOnlyWhileAGameRuns()
    {
        using var run = TableRun.Start();
        var centre = run.Host.Get<LightCenterScript>("LightCenter");
        var image = run.Host.Get<Image>("LightCenter");
        foreach (var state in new[] { GameState.NORMAL, GameState.PLAYING_END, GameState.PLAYING_BET_SMALL_BIG })
        {
            run.Table.gameState = state;
            Scene1.timer = 100;
            run.Step(40);
            Assert.Same(centre.spriteNormal, image.sprite);
        }

        run.Table.gameState = GameState.PLAYING_START;
        var shown = new List<bool>();
        for (var i = 0; i < 80; i++)
        {
            // Set again before each step, so every frame starts from the same timer value while
            // the state is held at PLAYING_START.
            Scene1.timer = 100;
            run.Step();
            shown.Add(image.sprite == centre.spriteActive);
        }

        // 0.3 s a phase at 60 frames a second, starting with the active image.
        Assert.True(shown[0]);
        Assert.True(shown[10]);
        Assert.False(shown[25]);
        Assert.True(shown[45]);
        // A phase lasts 0.3 × 60 = 18 frames, so the image changes near frames 18, 36, 54 and 72,
        // four times within 80.
        Assert.Equal(4, shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second));
    }

    [Fact]
    public void CountersShowPlainDecimalsAndTheCentralPictureFollowsTheLight()
    {
        using var run = TableRun.Start(record: TableRun.Record(win: -5));
        Scene1.yourScore = 1234567;
        run.Table.iRunIndex = 1;
        run.Table.iCell = 14;
        run.Step();
        Assert.Equal("-5", run.Text("txtWin"));
        Assert.Equal("1234567", run.Text("txtScore"));
        Assert.Same(LibSprite.Instance!.sprite[14], run.Host.Get<Image>("CentralImage").sprite);

        run.Table.iRunIndex = 0;
        run.Table.iCell = 2;
        run.Step();
        // With iRunIndex at 0 the new iCell of 2 is not taken over, and the picture stays at 14.
        Assert.Same(LibSprite.Instance.sprite[14], run.Host.Get<Image>("CentralImage").sprite);
    }

    [Fact]
    public void TheRotateEffectTurnsPulsesAndFades()
    {
        using var run = TableRun.Start();
        var o = run.Host.Object("effect_light_win");
        o.SetActive(true);
        var effect = o.GetComponent<EffectRotate1>()!;
        // The step sizes per frame: alpha goes from 1 to 0.8 and the scale from 1.3 to 1.2 in the
        // first step.
        effect.alpha = 0.2f;
        effect.scaleValue = 0.1f;
        o.transform.localScale = new System.Numerics.Vector3(1.3f, 1.3f, 1);
        var image = o.GetComponent<Image>()!;
        image.color = image.color with { a = 1f };
        var angle = o.transform.rotation;
        run.Step();
        Assert.Equal(angle - 0.7f, o.transform.rotation, 3);
        Assert.Equal(1.2f, o.transform.localScale.X, 3);
        // The effect writes the whole scale vector, so the Z of 1 set above becomes 0.
        Assert.Equal(0f, o.transform.localScale.Z);
        Assert.Equal(0.8f, image.color.a, 3);
        var alphas = new List<float>();
        var scales = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            run.Step();
            alphas.Add(image.color.a);
            scales.Add(o.transform.localScale.X);
        }

        // Each turns after passing its threshold, overshooting by at most one step.
        Assert.InRange(alphas.Min(), 0.2f - 1e-4f, 0.4f + 1e-4f);
        Assert.InRange(alphas.Max(), 0.99f - 1e-4f, 1.2f);
        // From 1.2 the scale falls by 0.1 a step to 0.7, the first value below 0.75, and then
        // grows again. The 1e-4 allows for float rounding.
        Assert.InRange(scales.Min(), 0.65f - 1e-4f, 0.75f + 1e-4f);
        Assert.True(scales[^1] > scales.Min());
    }
}
