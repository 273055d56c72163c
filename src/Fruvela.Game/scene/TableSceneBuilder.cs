using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>Creates every named object of the table on the 720 x 1280 reference canvas.</summary>
public static class TableSceneBuilder
{
    public const int Width = 720;
    public const int Height = 1280;

    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas0");
        canvas.transform.sizeDelta = new Vector2(Width, Height);
        canvas.transform.localPosition = new Vector2(Width / 2f, Height / 2f);
        canvas.AddComponent<Canvas>();
        var bg = canvas.AddComponent<Image>();
        bg.color = Color.FromRgb(0x12101A);
    }
}
