using System.Numerics;

namespace Fruvela.Engine;

/// <summary>Clips what its object's descendants draw, and where they take the pointer, to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A clipped viewport (its own object) over a taller content object that the wheel, a drag and the
/// Up/Down/PageUp/PageDown/Home/End keys move. The content's position is the scroll state: the
/// distance from the viewport's top edge up to the content's top edge is the offset, kept between 0
/// and the content's height less the viewport's. An optional bar shows where the view is.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IDragHandler, IKeyDownHandler
{
    /// <summary>Canvas units a held pointer moves before the list takes the gesture from a button pressed in it.</summary>
    public const float DragThreshold = 10f;

    private float _dragTravel;
    private Vector2? _dragAt;

    public GameObject? content { get; set; }

    /// <summary>The bar's moving part; its parent is the track it moves along. Hidden while everything fits.</summary>
    public GameObject? scrollbarHandle { get; set; }

    /// <summary>Canvas units one wheel notch moves.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Canvas units the Up and Down keys move.</summary>
    public float lineStep { get; set; } = 60f;

    /// <summary>Measure the content by its active children's lower edges (plus <see cref="bottomPadding"/>) instead of its own height.</summary>
    public bool fitToChildren { get; set; }

    public float bottomPadding { get; set; }

    public float viewportHeight => transform.WorldSize.Y;

    /// <summary>Height of what scrolls, in canvas units.</summary>
    public float contentHeight
    {
        get
        {
            if (content is null)
            {
                return 0;
            }

            if (!fitToChildren)
            {
                return content.transform.WorldSize.Y;
            }

            var top = content.transform.WorldRect.Y;
            var bottom = 0f;
            foreach (var child in content.Children)
            {
                if (child.activeSelf)
                {
                    var r = child.transform.WorldRect;
                    bottom = MathF.Max(bottom, r.Y + r.Height - top);
                }
            }

            return bottom + bottomPadding;
        }
    }

    public float maxOffset => MathF.Max(0, contentHeight - viewportHeight);

    /// <summary>Whether there is more content than the viewport shows.</summary>
    public bool canScroll => maxOffset > 0.5f;

    /// <summary>How far the content's top edge lies above the viewport's, 0 at the top.</summary>
    public float offset
    {
        get => content is null ? 0 : transform.WorldRect.Y - content.transform.WorldRect.Y;
        set
        {
            if (content is null)
            {
                return;
            }

            var target = Math.Clamp(value, 0, maxOffset);
            var move = target - offset;
            if (move != 0)
            {
                var scale = content.Parent?.transform.WorldScale.Y ?? 1f;
                content.transform.localPosition -= new Vector2(0, move / (scale == 0 ? 1 : scale));
            }

            UpdateBar();
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float verticalPosition => canScroll ? offset / maxOffset : 0;

    public void OnScroll(float notches) => offset -= notches * scrollSensitivity;

    public void OnDrag(Vector2 canvasPoint, Vector2 delta)
    {
        // A move that does not start where the last one ended belongs to a new press.
        if (_dragAt is not { } last || Vector2.Distance(last, canvasPoint - delta) > 0.01f)
        {
            _dragTravel = 0;
        }

        _dragAt = canvasPoint;
        _dragTravel += delta.Length();
        if (_dragTravel >= DragThreshold && gameObject.Scene.PressedObject is { } pressed && IsInside(pressed))
        {
            // A drag is not a press: the button lets go without a click.
            gameObject.Scene.PointerUp(null);
        }

        offset -= delta.Y;
    }

    public bool OnKeyDown(string key, KeyModifiers modifiers)
    {
        var keyName = key;
        if (!canScroll)
        {
            return false;
        }

        var page = MathF.Max(lineStep, viewportHeight - lineStep);
        switch (keyName)
        {
            case "Up":
                offset -= lineStep;
                return true;
            case "Down":
                offset += lineStep;
                return true;
            case "PageUp":
                offset -= page;
                return true;
            case "PageDown":
                offset += page;
                return true;
            case "Home":
                offset = 0;
                return true;
            case "End":
                offset = maxOffset;
                return true;
            default:
                return false;
        }
    }

    protected internal override void Update()
    {
        // Content that changed size or was moved by its owner is brought back into range.
        offset = offset;
    }

    private bool IsInside(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == gameObject)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateBar()
    {
        if (scrollbarHandle is null)
        {
            return;
        }

        var track = scrollbarHandle.Parent ?? scrollbarHandle;
        var visible = canScroll;
        track.SetActive(visible);
        if (!visible)
        {
            return;
        }

        var trackHeight = track.transform.sizeDelta.Y;
        var handleHeight = MathF.Max(trackHeight * 0.08f, trackHeight * viewportHeight / contentHeight);
        var travel = trackHeight - handleHeight;
        var h = scrollbarHandle.transform;
        h.sizeDelta = new Vector2(h.sizeDelta.X, handleHeight);
        h.localPosition = new Vector2(h.localPosition.X, (-trackHeight / 2) + (handleHeight / 2) + (travel * verticalPosition));
    }
}
