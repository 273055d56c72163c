using System.Buffers.Binary;
using System.Text;

namespace Fruvela.Desktop.Tests.Support;

/// <summary>
/// Reads a .NET single-file executable's manifest: the host carries a fixed marker preceded by the
/// offset of the bundle's header, which says where the runtime configuration travels in the file.
/// </summary>
public static class SingleFileBundle
{
    // The marker the host is built with (the SHA-256 of ".net core bundle").
    private static readonly byte[] Marker =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    /// <summary>The runtime configuration inside the executable; fails when it is no single-file bundle.</summary>
    public static string RuntimeConfig(byte[] executable)
    {
        var at = executable.AsSpan().IndexOf(Marker);
        Assert.True(at >= 8, "the executable is not a single-file bundle (no bundle marker)");
        var header = checked((int)BinaryPrimitives.ReadInt64LittleEndian(executable.AsSpan(at - 8)));
        Assert.True(header > 0 && header < executable.Length, "the bundle's header offset is outside the file");
        var major = BinaryPrimitives.ReadUInt32LittleEndian(executable.AsSpan(header));
        Assert.True(major >= 2, $"bundle version {major} carries no runtime configuration offset");

        // Major and minor version, file count, then the bundle's id as a length-prefixed string.
        var p = header + 12;
        var idLength = executable[p];
        Assert.True(idLength < 128, "a bundle id this long is not expected");
        p += 1 + idLength;

        // The dependencies file's offset and size, then the runtime configuration's.
        var offset = checked((int)BinaryPrimitives.ReadInt64LittleEndian(executable.AsSpan(p + 16)));
        var size = checked((int)BinaryPrimitives.ReadInt64LittleEndian(executable.AsSpan(p + 24)));
        Assert.True(size > 0 && offset > 0 && offset + size <= executable.Length, "the bundle carries no runtime configuration");
        return Encoding.UTF8.GetString(executable, offset, size);
    }
}
