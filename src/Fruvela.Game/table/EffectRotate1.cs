/*
 * Turns an object, swells and shrinks it, and fades its image in and out. Each effect moves by a
 * fixed amount per update, so its speed follows the frame rate.
 */
using System.Numerics;
using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>A decorative turn, pulse and fade of its object, stepped per frame.</summary>
public sealed class EffectRotate1 : Component
{
    public static bool autoRotate = true;

    public float alpha;
    public float rotateSpeed = -0.7f;
    public float scaleValue = 0.0001f;
    public bool scaleBig;
    public bool alphaUp;
    public Image? image;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (autoRotate)
        {
            transform.Rotate(rotateSpeed);
        }

        if (scaleValue > 0)
        {
            var x = transform.localScale.X;
            // The direction flips at 0.75 and 1.25 before the step is taken. From 1 with scaleBig
            // false, steps of 0.0001 need about 2,500 updates to reach 0.75.
            if (x >= 1.25f)
            {
                scaleBig = false;
            }

            if (x <= 0.75f)
            {
                scaleBig = true;
            }

            x = scaleBig ? x + scaleValue : x - scaleValue;
            transform.localScale = new Vector3(x, x, 0);
        }

        // The field alpha is the step per update, not the opacity; at its default of 0 the fade is
        // off.
        if (alpha > 0 && image is not null)
        {
            var c = image.color;
            var a = c.a;
            if (a >= 0.99f)
            {
                alphaUp = false;
            }

            if (a <= 0.4f)
            {
                alphaUp = true;
            }

            a = alphaUp ? a + alpha : a - alpha;
            image.color = c with { a = a };
        }
    }
}
