using Fruvela.Engine;

namespace Fruvela.Game;

/// <summary>The login panel's message line: warnings in their colour, the registration's success line in green.</summary>
public sealed class MessageLineLook : Component
{
    public Color warning = Color.FromRgb(0xFF6A50);
    public Color success = Color.FromRgb(0x7CE08A);

    private Text? _line;

    protected override void Start() => _line = GetComponent<Text>();

    protected override void Update()
    {
        if (_line is not null)
        {
            _line.color = _line.text == LoginManager.RegisteredLine ? success : warning;
        }
    }
}
