using System.Numerics;

namespace Fruvela.Engine;

/// <summary>
/// Place of an object on the reference canvas: its centre relative to the parent's centre (y grows
/// downwards), its size, a rotation in degrees about the axis facing the viewer, and a scale.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector2 localPosition { get; set; }

    private Vector2 _size = new(100, 100);

    public Vector2 sizeDelta
    {
        get => _size;
        set
        {
            var grow = value.Y - _size.Y;
            _size = value;
            if (grow != 0)
            {
                foreach (var child in gameObject.Children)
                {
                    if (child.transform.pinnedToTop)
                    {
                        // The top edge moved up by half the growth; the child keeps its distance to it.
                        child.transform.localPosition -= new Vector2(0, grow / 2);
                    }
                }
            }
        }
    }

    /// <summary>Keeps the distance to the parent's top edge when the parent's height changes, as rows of a list do.</summary>
    public bool pinnedToTop { get; set; }

    /// <summary>Rotation about the z axis in degrees.</summary>
    public float rotation { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

    public void Rotate(float degrees) => rotation = (rotation + degrees) % 360f;

    /// <summary>Centre on the canvas, after the parents' positions and scales.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var parent = gameObject.Parent;
            if (parent is null)
            {
                return localPosition;
            }

            var ps = parent.transform.WorldScale;
            return parent.transform.WorldCenter + (localPosition * ps);
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            var own = new Vector2(localScale.X, localScale.Y);
            return gameObject.Parent is { } p ? own * p.transform.WorldScale : own;
        }
    }

    /// <summary>Size on the canvas after scaling.</summary>
    public Vector2 WorldSize => sizeDelta * WorldScale;

    /// <summary>The unrotated rectangle on the canvas: left, top, width, height.</summary>
    public (float X, float Y, float Width, float Height) WorldRect
    {
        get
        {
            var c = WorldCenter;
            var s = WorldSize;
            var w = MathF.Abs(s.X);
            var h = MathF.Abs(s.Y);
            return (c.X - (w / 2), c.Y - (h / 2), w, h);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = WorldRect;
        return canvasPoint.X >= x && canvasPoint.X < x + w && canvasPoint.Y >= y && canvasPoint.Y < y + h;
    }
}
