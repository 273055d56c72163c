using Fruvela.Engine;

namespace Fruvela.Game;

public sealed partial class Scene1
{
    /// <summary>The lamp image for <see cref="_lightIndex"/> under the current colour theme.</summary>
    public Sprite? LightSprite => light_color[LightSpriteNumber(_lightIndex, level)];

    /// <summary>The marker image for <see cref="_cellStateIndex"/> under the current colour theme.</summary>
    public Sprite? CellStateSprite => cell_color[CellStateSpriteNumber(_cellStateIndex, level)];

    /// <summary>Which light_color image shows a lamp index in a theme.</summary>
    public static int LightSpriteNumber(int index, int level)
    {
        switch (index)
        {
            case (int)LightColor.ORANGE:
                return 11;
            case (int)LightColor.PURPLE:
                return 17;
            case (int)LightColor.GREEN:
                return 23;
            case >= 1 and <= 5:
                // Each theme is five shades in a row of the lamp images.
                var first = level switch
                {
                    0 or 1 or 2 => 1,
                    3 => 19,
                    4 => 13,
                    _ => 7,
                };
                return first + index - 1;
            default:
                return 0;
        }
    }

    /// <summary>Which cell_color image shows a marker index in a theme.</summary>
    public static int CellStateSpriteNumber(int index, int level)
    {
        switch (index)
        {
            case (int)LightColor.ORANGE:
                return 6;
            case (int)LightColor.PURPLE:
                return 5;
            case (int)LightColor.GREEN:
                return 8;
        }

        var lit = index is >= 1 and <= 5;
        return level switch
        {
            0 or 1 => lit ? 1 : 0,
            2 => lit ? 2 : 0,
            3 => lit ? 8 : 7,
            4 => lit ? 5 : 3,
            5 => lit ? 6 : 7,
            6 => lit ? 9 : 7,
            _ => lit ? 10 : 7,
        };
    }
}
