using System.Globalization;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>Numbers as X tools take them on their command line: whole, invariant.</summary>
public static class XArgs
{
    public static string Num(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);
}
