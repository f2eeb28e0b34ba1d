using System.Globalization;

namespace Orvanta.Tools.Serve;

/// <summary>One byte range of a file, from a "Range: bytes=…" header.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>
    /// Reads a single-range header against a file of <paramref name="fileLength"/> bytes.
    /// Returns null when the header should be ignored (absent, not bytes, several ranges,
    /// unparseable), and sets <paramref name="unsatisfiable"/> when it names no byte of the file.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var ranges = header["bytes=".Length..].Trim();
        if (ranges.Contains(','))
        {
            return null;
        }
        var dash = ranges.IndexOf('-');
        if (dash < 0)
        {
            return null;
        }
        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
            {
                return null;
            }
            if (suffix == 0 || fileLength == 0)
            {
                unsatisfiable = true;
                return null;
            }
            var length = Math.Min(suffix, fileLength);
            return new ByteRange(fileLength - length, length);
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            return null;
        }
        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return null;
            }
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength)
        {
            unsatisfiable = true;
            return null;
        }
        return new ByteRange(start, end - start + 1);
    }
}
