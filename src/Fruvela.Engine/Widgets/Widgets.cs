namespace Fruvela.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Which face a host draws a text in.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Digital,
}

/// <summary>A text drawn in its object's rectangle.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";

    public int fontSize { get; set; } = 28;

    public Color color { get; set; } = Color.white;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Text of the unlit segments drawn behind an LED-style counter ("888"), or empty.</summary>
    public string ghostText { get; set; } = "";
}

/// <summary>A sprite tinted by a colour.</summary>
public sealed class Image : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Keep the sprite's shape inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Stops presses on its rectangle from reaching what lies beneath (a press inside a button's own picture still goes to the button).</summary>
    public bool raycastTarget { get; set; }
}

/// <summary>A picture that arrives at run time, such as a downloaded icon.</summary>
public sealed class RawImage : Component
{
    public Sprite? texture { get; set; }

    public Color color { get; set; } = Color.white;
}

/// <summary>Something the pointer can press. The host draws it normal, pressed or disabled.</summary>
public sealed class Button : Component
{
    public bool interactable { get; set; } = true;

    public ButtonClickedEvent onClick { get; } = new();

    public bool IsPressed { get; private set; }

    /// <summary>Keys that press the button from the keyboard: one name, or several as "Enter|Space".</summary>
    public string? shortcut { get; set; }

    internal void SetPressed(bool pressed) => IsPressed = pressed;
}

public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            l();
        }
    }
}

public enum InputContentType
{
    Standard,
    EmailAddress,
    Password,
}

/// <summary>
/// A one-line text box with a caret. The scene's input router gives it the focus (a press on it, Tab)
/// and hands it typing and the editing keys; the host draws it and scrolls the text to keep the caret
/// in sight.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _text.Length;
            firstVisible = Math.Min(firstVisible, _caret);
            Touch();
        }
    }

    public string placeholder { get; set; } = "";

    public int characterLimit { get; set; }

    public InputContentType contentType { get; set; }

    public bool interactable { get; set; } = true;

    public bool isFocused { get; private set; }

    public int fontSize { get; set; } = 28;

    /// <summary>Where typing goes: 0 before the first character, <c>text.Length</c> after the last.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret]))
            {
                _caret++;
            }

            Touch();
        }
    }

    /// <summary>First character the host shows when the text is wider than the box; kept by the host.</summary>
    public int firstVisible { get; set; }

    /// <summary>Running time of the last edit or caret move, so the caret shows steadily while typing.</summary>
    public double lastEditTime { get; private set; }

    /// <summary>Gives this field the keyboard (through the scene's router, which takes it from any other field).</summary>
    public void ActivateInputField()
    {
        if (gameObject.Scene.Input.Focused != this)
        {
            gameObject.Scene.Input.Focus(this);
        }
    }

    public void DeactivateInputField()
    {
        if (gameObject.Scene.Input.Focused == this)
        {
            gameObject.Scene.Input.Focus(null);
        }
    }

    internal void SetFocused(bool focused)
    {
        isFocused = focused;
        Touch();
    }

    public void Type(char c) => Insert(c.ToString());

    /// <summary>Inserts at the caret what fits under the limit; line breaks and other control characters are dropped.</summary>
    public void Insert(string typed)
    {
        if (!interactable)
        {
            return;
        }

        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (!char.IsControl(c))
            {
                clean.Append(c);
            }
        }

        if (characterLimit > 0)
        {
            var room = Math.Max(0, characterLimit - _text.Length);
            if (clean.Length > room)
            {
                clean.Length = room > 0 && char.IsHighSurrogate(clean[room - 1]) ? room - 1 : room;
            }
        }

        if (clean.Length == 0)
        {
            return;
        }

        _text = _text.Insert(_caret, clean.ToString());
        _caret += clean.Length;
        Touch();
    }

    /// <summary>Deletes the character before the caret.</summary>
    public void Backspace()
    {
        if (interactable && _caret > 0)
        {
            var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
            _text = _text.Remove(_caret - n, n);
            _caret -= n;
            Touch();
        }
    }

    /// <summary>Deletes the character after the caret.</summary>
    public void Delete()
    {
        if (interactable && _caret < _text.Length)
        {
            var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
            _text = _text.Remove(_caret, n);
            Touch();
        }
    }

    /// <summary>Moves the caret one character left (-1) or right (+1).</summary>
    public void MoveCaret(int direction)
    {
        var to = _caret + Math.Sign(direction);
        if (direction < 0 && to > 0 && char.IsLowSurrogate(_text[to]))
        {
            to--;
        }

        caretPosition = to;
    }

    /// <summary>What the box shows: the text, masked for passwords.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    private string Limit(string value) => characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;

    private void Touch()
    {
        if (World.HasCurrent)
        {
            lastEditTime = World.Current.Clock.Time;
        }
    }
}

/// <summary>
/// A modal layer: while its object is active, presses on its rectangle stop there (its own buttons and
/// fields still take them), and the keyboard belongs to it: shortcuts, Tab and Enter reach only the
/// buttons and fields inside it.
/// </summary>
public sealed class Modal : Component
{
}

/// <summary>Fades its object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    /// <summary>False: nothing under the group takes or stops a press, as if it were not there for the pointer.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Root of the drawn scene; its scale factor sizes the whole canvas.</summary>
public sealed class Canvas : Component
{
    public float scaleFactor { get; set; } = 1f;

    public int ReferenceWidth { get; set; } = 720;

    public int ReferenceHeight { get; set; } = 1280;
}

/// <summary>How an <see cref="Animator"/> moves its object.</summary>
public enum AnimationStyle
{
    /// <summary>A looping pulse of scale.</summary>
    Pulse,

    /// <summary>Once: the object grows from small to its size with a little overshoot, fading in with its group.</summary>
    PopIn,
}

/// <summary>
/// A simple animation of its object: a looping pulse of scale, or a one-time pop-in. Enabling it plays
/// it; <see cref="Rebind"/> puts the object back to how it started, so the next enable plays it again.
/// </summary>
public sealed class Animator : Component
{
    private float _phase;
    private System.Numerics.Vector3 _restScale;
    private bool _captured;

    public AnimationStyle style { get; set; }

    /// <summary>Seconds of one pulse, or of the whole pop-in.</summary>
    public float period { get; set; } = 0.8f;

    /// <summary>Share of the size the pulse swings by, or the pop-in starts short of.</summary>
    public float pulse { get; set; } = 0.08f;

    public void Rebind()
    {
        _phase = 0;
        if (_captured)
        {
            transform.localScale = _restScale;
            if (style == AnimationStyle.PopIn && GetComponent<CanvasGroup>() is { } group)
            {
                group.alpha = 1f;
            }
        }
    }

    protected internal override void Start()
    {
        _restScale = transform.localScale;
        _captured = true;
    }

    protected internal override void Update()
    {
        if (!_captured || period <= 0)
        {
            return;
        }

        if (style == AnimationStyle.PopIn)
        {
            _phase = MathF.Min(_phase + Time.deltaTime, period);
            var t = _phase / period;

            // Ease out with a small overshoot past the full size.
            const float back = 1.70158f;
            var u = t - 1f;
            var eased = 1f + (u * u * (((back + 1f) * u) + back));
            transform.localScale = _restScale * (1f - (pulse * (1f - eased)));
            if (GetComponent<CanvasGroup>() is { } group)
            {
                group.alpha = MathF.Min(1f, t * 2f);
            }

            return;
        }

        _phase = (_phase + Time.deltaTime) % period;
        var k = 1f + (pulse * MathF.Sin(_phase / period * MathF.Tau));
        transform.localScale = _restScale * k;
    }
}
