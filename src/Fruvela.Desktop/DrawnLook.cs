using System.Runtime.CompilerServices;
using Fruvela.Engine;
using EImage = Fruvela.Engine.Image;

namespace Fruvela.Desktop;

/// <summary>
/// One number for everything a frame would show: each drawn object's place, pictures, colours, texts,
/// fading, pressed and disabled looks, the input fields' text and caret blink, the letterbox. Two frames
/// with the same number look the same, so the window need not draw the second. It reads what
/// <see cref="SceneRenderer"/> reads; a new look the renderer draws belongs here as well.
/// </summary>
public sealed class DrawnLook(Scene scene)
{
    private ulong _hash;

    public ulong Of(Letterbox box, int extra)
    {
        _hash = 14695981039346656037UL;
        Add(box.WindowWidth);
        Add(box.WindowHeight);
        Add(box.AreaX);
        Add(box.AreaY);
        Add(box.AreaWidth);
        Add(box.AreaHeight);
        Add(box.Scale);
        Add(box.CanvasX);
        Add(box.CanvasY);
        Add(extra);
        var order = scene.DrawOrder();
        Add(order.Count);
        for (var i = 0; i < order.Count; i++)
        {
            AddObject(order[i]);
        }

        return _hash;
    }

    private void AddObject(GameObject o)
    {
        Add(RuntimeHelpers.GetHashCode(o));
        var (x, y, w, h) = o.transform.WorldRect;
        Add(x);
        Add(y);
        Add(w);
        Add(h);
        Add(o.transform.rotation);
        var scale = o.transform.WorldScale;
        Add((scale.X < 0 ? 1 : 0) | (scale.Y < 0 ? 2 : 0));
        var components = o.Components;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (!c.enabled)
            {
                continue;
            }

            switch (c)
            {
                case EImage image:
                    Add(1);
                    Add(image.sprite);
                    Add(image.color);
                    Add(image.preserveAspect ? 1 : 0);
                    break;
                case RawImage raw:
                    Add(2);
                    Add(raw.texture);
                    Add(raw.color);
                    break;
                case RectMask:
                    Add(3);
                    break;
                case CanvasGroup group:
                    Add(4);
                    Add(group.alpha);
                    break;
                case Button button:
                    Add(button.IsPressed ? 5 : button.interactable ? 6 : 7);
                    break;
                case InputField field:
                    AddField(field);
                    break;
                case Text text:
                    Add(8);
                    Add(text.text);
                    Add(text.ghostText);
                    Add(text.fontSize);
                    Add(text.color);
                    Add((int)text.alignment);
                    Add((int)text.fontStyle);
                    Add(text.shrinkToFit ? 1 : 0);
                    break;
            }
        }
    }

    private void AddField(InputField field)
    {
        Add(9);
        Add(field.text);
        Add(field.placeholder);
        Add((int)field.contentType);
        Add(field.fontSize);
        Add(field.caretPosition);
        Add(field.firstVisible);
        // The caret's blink as the renderer draws it.
        Add(field.isFocused ? ((scene.World.Clock.Time - field.lastEditTime) % 1.0 < 0.6 ? 2 : 1) : 0);
    }

    private void Add(Engine.Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    private void Add(Sprite? sprite) => Add(sprite is null ? 0 : RuntimeHelpers.GetHashCode(sprite));

    private void Add(string text) => Add(string.GetHashCode(text, StringComparison.Ordinal));

    private void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    private void Add(int v) => _hash = (_hash ^ (uint)v) * 1099511628211UL;
}
