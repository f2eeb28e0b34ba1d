using System.Text;

namespace Orvanta.Engine.Bundles;

/// <summary>The fixed parts of the bundle container's byte layout (docs/formats.md).</summary>
public static class BundleFormat
{
    /// <summary>The version this engine writes; readers accept this and every older one.</summary>
    public const ushort CurrentVersion = 1;

    /// <summary>Magic (8) + version (2) + flags (2) + entry count (4) + table length (4).</summary>
    public const int HeaderLength = 20;

    public const int MaxLocationBytes = ushort.MaxValue;

    public const int MaxTypeTagBytes = byte.MaxValue;

    public static ReadOnlySpan<byte> Magic => "OVBUNDLE"u8;

    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
