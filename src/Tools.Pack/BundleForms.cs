using System.Security.Cryptography;

namespace Orvanta.Tools.Pack;

/// <summary>
/// Turns engine bundles into their stored forms. Both are functions of the bundle's bytes
/// alone, so the same bundle always gives the same file and keeps its name.
/// </summary>
public static class BundleForms
{
    /// <summary>The length of the offset form's prefix, where the engine bundle starts.</summary>
    public const int PrefixLength = 32;

    /// <summary>The XOR key the shell uses unless its settings say otherwise (BundleXorKey).</summary>
    public const byte DefaultXorKey = 0x5A;

    private static ReadOnlySpan<byte> PrefixMagic => "OVPREFIX"u8;

    /// <summary>
    /// Prefix: "OVPREFIX", the prefix version (u16 little-endian, 1), then the first 22 bytes
    /// of the bundle's SHA-256. The shell never reads it; it only has to be the same every time.
    /// </summary>
    public static byte[] ToOffsetForm(byte[] bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var file = new byte[PrefixLength + bundle.Length];
        PrefixMagic.CopyTo(file);
        file[8] = 1;
        SHA256.HashData(bundle).AsSpan(0, PrefixLength - 10).CopyTo(file.AsSpan(10));
        bundle.CopyTo(file, PrefixLength);
        return file;
    }

    public static byte[] ToXorForm(byte[] bundle, byte key)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var file = new byte[bundle.Length];
        for (var i = 0; i < bundle.Length; i++)
        {
            file[i] = (byte)(bundle[i] ^ key);
        }
        return file;
    }

    public static Func<byte[], byte[]> For(BundleForm form, byte xorKey) => form switch
    {
        BundleForm.Offset => ToOffsetForm,
        BundleForm.Xor => bundle => ToXorForm(bundle, xorKey),
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, "Unknown bundle form."),
    };
}
