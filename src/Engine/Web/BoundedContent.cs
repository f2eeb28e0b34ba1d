using System.Globalization;
using Orvanta.Engine.IO;

namespace Orvanta.Engine.Web;

/// <summary>
/// Reads an answer's body whole, but never more of it than the kind of answer can need: a
/// hostile or broken server (an endless body, a captive portal's page, a compression bomb)
/// cannot make the process hold more than that. The bytes are counted as the handler hands
/// them over, so after any decompression it does.
/// </summary>
public static class BoundedContent
{
    /// <summary>Reads the body, or throws <see cref="AnswerTooLongException"/> once it announces or sends more than <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        // An announced length is of the bytes as sent; with an encoding the handler may still undo, only the count below is sure.
        if (content.Headers.ContentLength is { } announced && announced > maxBytes && content.Headers.ContentEncoding.Count == 0)
        {
            throw new AnswerTooLongException(maxBytes, announced, announcedOnly: true);
        }
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var gathered = new ByteChunks();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (gathered.Length + n > maxBytes)
            {
                throw new AnswerTooLongException(maxBytes, gathered.Length + n, announcedOnly: false);
            }
            gathered.Append(buffer.AsSpan(0, n));
        }
        return gathered.ToArray();
    }

    /// <summary>Reads and drops the body, within the same bound, so a good answer leaves its connection fit for the next request.</summary>
    public static async Task DrainAsync(HttpContent content, long maxBytes, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > maxBytes)
            {
                throw new AnswerTooLongException(maxBytes, total, announcedOnly: false);
            }
        }
    }

    internal static string Bytes(long value) => value.ToString(CultureInfo.InvariantCulture);
}
