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

    public ButtonClickedEvent onClick { get; private set; } = new();

    public bool IsPressed { get; private set; }

    /// <summary>Keys that press the button from the keyboard: one name, or several as "Enter|Space".</summary>
    public string? shortcut { get; set; }

    internal void SetPressed(bool pressed) => IsPressed = pressed;

    protected internal override Component CloneForCopy()
    {
        var copy = (Button)base.CloneForCopy();
        copy.onClick = onClick.Copy();
        copy.IsPressed = false;
        return copy;
    }
}

public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    internal ButtonClickedEvent Copy()
    {
        var copy = new ButtonClickedEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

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

/// <summary>A one-line text box; the host routes typing to the focused one.</summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;
    }

    public string placeholder { get; set; } = "";

    public int characterLimit { get; set; }

    public InputContentType contentType { get; set; }

    public bool interactable { get; set; } = true;

    public bool isFocused { get; private set; }

    public int fontSize { get; set; } = 28;

    public void ActivateInputField() => isFocused = true;

    public void DeactivateInputField() => isFocused = false;

    public void Type(char c)
    {
        if (interactable && !char.IsControl(c))
        {
            text = _text + c;
        }
    }

    public void Backspace()
    {
        if (interactable && _text.Length > 0)
        {
            _text = _text[..^1];
        }
    }

    /// <summary>What the box shows: the text, masked for passwords.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
}

/// <summary>Fades its object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Root of the drawn scene; its scale factor sizes the whole canvas.</summary>
public sealed class Canvas : Component
{
    public float scaleFactor { get; set; } = 1f;

    public int ReferenceWidth { get; set; } = 720;

    public int ReferenceHeight { get; set; } = 1280;
}

/// <summary>
/// A simple looping animation of its object: a pulse of scale and opacity. Enable runs it; reset puts
/// the object back to how it started.
/// </summary>
public sealed class Animator : Component
{
    private float _phase;
    private System.Numerics.Vector3 _restScale;
    private bool _captured;

    public float period { get; set; } = 0.8f;

    public float pulse { get; set; } = 0.08f;

    public void Rebind()
    {
        _phase = 0;
        if (_captured)
        {
            transform.localScale = _restScale;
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

        _phase = (_phase + Time.deltaTime) % period;
        var k = 1f + (pulse * MathF.Sin(_phase / period * MathF.Tau));
        transform.localScale = _restScale * k;
    }
}
