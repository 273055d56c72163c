using System.Runtime.InteropServices;

namespace Fruvela.Game;

/// <summary>One lamp-pattern entry: a lamp reference, the lamp's image index and the marker's image index.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct SpritePoint(int iCell, int iSpriteLight, int iSpriteCell);
