using System.Globalization;

namespace Fruvela.Game;

public static class UtilConverter
{
    /// <summary>A decimal 32-bit integer (white space round it and a leading sign allowed), else <paramref name="defaultValue"/>.</summary>
    public static int getInt(string? str, int defaultValue) =>
        int.TryParse(str, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;
}
