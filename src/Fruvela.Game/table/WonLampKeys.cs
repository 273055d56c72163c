using System.Globalization;

namespace Fruvela.Game;

/// <summary>
/// The lamps paid in this game as the table's text of keys ("|05|17"), kept as characters and a set of
/// lamps so that paying a lamp makes no new text; the text is made when it is read.
/// </summary>
internal sealed class WonLampKeys
{
    private const int Lamps = 24;

    private static readonly string[] keys = [.. Enumerable.Range(0, Lamps).Select(MakeKey)];

    private char[] _chars = new char[3 * Lamps];
    private int _length;
    private uint _lamps;
    private string? _text = "";

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _length = 0;
            _lamps = 0;
            Append(value);
            _text = value;
        }
    }

    /// <summary>The key of a lamp as the text holds it: "|" and at least two digits.</summary>
    public static string Key(int lamp) => lamp is >= 0 and < Lamps ? keys[lamp] : MakeKey(lamp);

    private static string MakeKey(int lamp) =>
        lamp < 10 ? "|0" + lamp.ToString(CultureInfo.InvariantCulture) : "|" + lamp.ToString(CultureInfo.InvariantCulture);

    public bool Has(int lamp) => lamp is >= 0 and < Lamps ? (_lamps & (1u << lamp)) != 0 : Text.Contains(Key(lamp), StringComparison.Ordinal);

    public void Add(int lamp)
    {
        Append(Key(lamp));
        _text = null;
    }

    private void Append(string text)
    {
        if (_length + text.Length > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + text.Length));
        }

        text.CopyTo(0, _chars, _length, text.Length);
        // Every "|" with two digits after it names a lamp the text holds.
        for (var i = Math.Max(_length - 2, 0); i + 2 < _length + text.Length; i++)
        {
            if (_chars[i] == '|' && char.IsAsciiDigit(_chars[i + 1]) && char.IsAsciiDigit(_chars[i + 2]))
            {
                var lamp = ((_chars[i + 1] - '0') * 10) + (_chars[i + 2] - '0');
                if (lamp < Lamps)
                {
                    _lamps |= 1u << lamp;
                }
            }
        }

        _length += text.Length;
    }
}
