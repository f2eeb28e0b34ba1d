using System.Buffers.Binary;
using System.Globalization;
using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>
/// What the first bytes of a manifest answer say about how long it may be, so a fetch refuses an
/// answer that cannot be a manifest as soon as it shows it, instead of once it has filled the
/// memory up to the largest manifest the limits allow: the binary form's header states its exact
/// length (a longer or overlong answer is refused at once), the JSON form starts with '{' and is
/// bounded by the JSON form's own limit, and anything else is no manifest at all.
/// </summary>
internal static class ManifestAnswerShape
{
    /// <summary>White space (and a byte-order mark) a JSON answer may start with before its '{'.</summary>
    private const int MaxLeadingWhiteSpace = 1024;

    /// <summary>
    /// The most bytes the answer may have, judged from its first bytes; null while they do not tell
    /// yet. Throws a <see cref="RemoteFileException"/> for an answer that cannot be a manifest.
    /// </summary>
    public static long? Bound(ReadOnlySpan<byte> head, ManifestLimits limits)
    {
        var magic = ManifestBinaryForm.Magic;
        if (head.Length < magic.Length && magic.StartsWith(head))
        {
            return null;
        }
        if (head.StartsWith(magic))
        {
            if (head.Length < ManifestBinaryForm.FileHeaderBytes)
            {
                return null;
            }
            var declared = ManifestBinaryForm.FileHeaderBytes + (long)BinaryPrimitives.ReadUInt32LittleEndian(head[(ManifestBinaryForm.FileHeaderBytes - 4)..]);
            var most = ManifestBinaryForm.FileHeaderBytes + (long)limits.MaxManifestBytes;
            if (declared > most)
            {
                throw Refused(PackageFailureKind.LimitExceeded, $"its header says it is {Invariant(declared)} bytes, more than the {Invariant(most)} a manifest may be (the setting {ManifestLimits.SettingName}.MaxManifestBytes)", most, declared);
            }
            return declared;
        }
        var text = head.StartsWith("\uFEFF"u8) ? head[3..] : head;
        var start = text.IndexOfAnyExcept(" \t\r\n"u8);
        if (start < 0)
        {
            if (head.Length > MaxLeadingWhiteSpace)
            {
                throw Refused(PackageFailureKind.Malformed, "it starts with nothing but white space, which no manifest does", null, null);
            }
            return null;
        }
        if (text[start] != (byte)'{')
        {
            throw Refused(PackageFailureKind.Malformed, "it is neither form of a manifest (it starts neither with the binary form's magic nor with a JSON object)", null, null);
        }
        return (limits.MaxJsonManifestBytes + 2L) / 3 * 4 + 4096;
    }

    private static RemoteFileException Refused(PackageFailureKind kind, string why, long? most, long? met) =>
        new(new PackageFailure(kind, "the answer cannot be the manifest: " + why)
        {
            Expected = most is { } e ? Invariant(e) : null,
            Actual = met is { } a ? Invariant(a) : null,
        });

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
