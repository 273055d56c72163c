using System.Globalization;
using Fruvela.Server.Security;

namespace Fruvela.Server.Features;

/// <summary>Opens the sealed "a|b|c" parameter of the score save and transfer requests.</summary>
internal static class SealedParameters
{
    public static bool TryOpen(SealedText sealer, string sealedText, out string first, out string second, out string third)
    {
        first = second = third = "";
        if (!sealer.TryOpen(sealedText, out var plain))
        {
            return false;
        }

        var parts = plain.Split('|');
        if (parts.Length != 3)
        {
            return false;
        }

        (first, second, third) = (parts[0], parts[1], parts[2]);
        return true;
    }

    /// <summary>A whole number from 0 to int.MaxValue written in plain decimal digits.</summary>
    public static bool TryCount(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= int.MaxValue;
}
