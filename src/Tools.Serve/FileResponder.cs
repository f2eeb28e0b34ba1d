/*
 * Turns a file or a byte array into an HTTP answer, applying range requests and the injected fault
 * on the way. SendFileAsync and SendBytesAsync work out the entity tag and supply a source
 * delegate, then both hand over to SendAsync. SendAsync asks the injector first, then settles
 * status and headers, and last has the source push its chunks through the delegate made by Writer.
 * Headers must be complete before the first chunk, because writing the body sends them. The
 * ResponseOutcome passed in collects the byte count and note that the request log prints.
 */
using System.Buffers;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Orvanta.Tools.Serve;

/// <summary>
/// Sends a file or a byte block with range support (206, 416, If-Range) and whatever fault
/// the injector picks for this request.
/// </summary>
internal sealed class FileResponder
{
    private const int ChunkSize = 64 * 1024;
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    private readonly FaultInjector _faults;

    public FileResponder(FaultInjector faults)
    {
        _faults = faults;
    }

    public async Task SendFileAsync(HttpContext context, string file, string rawPath, ResponseOutcome outcome)
    {
        var info = new FileInfo(file);
        var contentType = ContentTypes.TryGetContentType(file, out var type) ? type : "application/octet-stream";
        // The tag joins length and last write time in hex, so no content is read to build it: a
        // file of 255 bytes gets a tag starting with "ff-". A new size or write time gives a new
        // tag, which stops an If-Range resume from mixing two versions.
        var tag = new EntityTagHeaderValue("\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        await SendAsync(context, info.Length, contentType, tag, info.LastWriteTimeUtc, rawPath, outcome,
            (start, length, body) => StreamFileAsync(context, file, start, length, body)).ConfigureAwait(false);
    }

    public Task SendBytesAsync(HttpContext context, byte[] bytes, string contentType, string rawPath, ResponseOutcome outcome)
    {
        // The first 16 hex digits of the hash make the tag depend on the content alone. No
        // modification date is passed, so an If-Range holding a date cannot match and the whole
        // text is sent.
        var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16] + "\"");
        return SendAsync(context, bytes.Length, contentType, tag, null, rawPath, outcome,
            (start, length, body) => body(bytes.AsMemory((int)start, (int)length)));
    }

    /// <summary>
    /// The source delegate takes a start, a length and a body callback, and must pass exactly that
    /// many bytes to the callback in order, since Content-Length has been set by then.
    /// </summary>
    private async Task SendAsync(
        HttpContext context,
        long fileLength,
        string contentType,
        EntityTagHeaderValue tag,
        DateTime? lastModified,
        string rawPath,
        ResponseOutcome outcome,
        Func<long, long, Func<ReadOnlyMemory<byte>, Task>, Task> source)
    {
        var request = context.Request;
        var response = context.Response;
        // Decided once, before the range and the method are looked at, so HEAD requests and
        // unsatisfiable ranges also use up draws and count towards the limit.
        var fault = _faults.Decide(rawPath);
        if (fault.LatencyMs > 0)
        {
            // If the client leaves during the delay, the cancellation ends the request here and
            // RequestHandler.HandleAsync notes it.
            await Task.Delay(fault.LatencyMs, context.RequestAborted).ConfigureAwait(false);
        }
        if (fault.Kind == FaultKind.ErrorStatus)
        {
            outcome.Note = "fault: error status";
            response.StatusCode = fault.ErrorStatus;
            response.ContentType = "text/plain; charset=utf-8";
            var body = "injected fault\n"u8.ToArray();
            response.ContentLength = body.Length;
            await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            outcome.Bytes = body.Length;
            return;
        }

        response.Headers.AcceptRanges = "bytes";
        response.Headers.ETag = tag.ToString();
        if (lastModified is { } modified)
        {
            response.Headers.LastModified = HeaderUtilities.FormatDate(new DateTimeOffset(modified));
        }
        response.ContentType = contentType;

        long start = 0;
        var length = fileLength;
        ByteRange? range = null;
        // Without an applicable range, or when Parse returns null without flagging it as
        // unsatisfiable, start stays 0 and length stays the full size, giving a plain 200.
        if (RangeApplies(request, tag, lastModified))
        {
            range = ByteRange.Parse(request.Headers.Range, fileLength, out var unsatisfiable);
            if (unsatisfiable)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + fileLength.ToString(CultureInfo.InvariantCulture);
                response.ContentLength = 0;
                outcome.Note = "range not satisfiable";
                return;
            }
        }
        if (range is { } r)
        {
            start = r.Start;
            length = r.Length;
            response.StatusCode = StatusCodes.Status206PartialContent;
            // The end position is inclusive, hence the minus 1: start 100 and length 50 of 1000
            // bytes give "bytes 100-149/1000".
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{start + length - 1}/{fileLength}");
            outcome.Note = string.Create(CultureInfo.InvariantCulture, $"range {start}-{start + length - 1}");
        }

        // HEAD gets the same headers as GET, including 206 for a range, but returns before the
        // body faults below can take effect.
        if (HttpMethods.IsHead(request.Method))
        {
            response.ContentLength = length;
            return;
        }

        switch (fault.Kind)
        {
            case FaultKind.Truncate:
                outcome.Note = Join(outcome.Note, "fault: truncated");
                // The announced length matches the shortened body, so the client sees a complete
                // answer: 5 bytes become 2, as the division rounds down.
                response.ContentLength = length / 2;
                await source(start, length / 2, Writer(context, outcome, corruptAt: -1)).ConfigureAwait(false);
                return;
            case FaultKind.Drop:
                outcome.Note = Join(outcome.Note, "fault: dropped");
                // The full length is announced but half is sent, so the client can tell that the
                // body is incomplete. The flush must come before the abort, to hand the first half
                // to the connection.
                response.ContentLength = length;
                await source(start, length / 2, Writer(context, outcome, corruptAt: -1)).ConfigureAwait(false);
                await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
                return;
            // An empty body has no byte to change and would make the modulo below divide by zero,
            // so it falls through to the normal answer.
            case FaultKind.Corrupt when length > 0:
                outcome.Note = Join(outcome.Note, "fault: corrupted");
                response.ContentLength = length;
                // The modulo keeps the position within the bytes being sent, counted from the
                // start of the range rather than of the file: seed 1005 with length 100 changes
                // byte 5.
                await source(start, length, Writer(context, outcome, corruptAt: (long)((uint)fault.CorruptSeed % (ulong)length))).ConfigureAwait(false);
                return;
            default:
                response.ContentLength = length;
                await source(start, length, Writer(context, outcome, corruptAt: -1)).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>A range is honoured without If-Range, or when If-Range still names this version of the file.</summary>
    private static bool RangeApplies(HttpRequest request, EntityTagHeaderValue tag, DateTime? lastModified)
    {
        if (!request.Headers.ContainsKey(HeaderNames.Range))
        {
            return false;
        }
        var ifRange = request.Headers.IfRange.ToString();
        if (ifRange.Length == 0)
        {
            return true;
        }
        if (EntityTagHeaderValue.TryParse(ifRange, out var given))
        {
            return given.Compare(tag, useStrongComparison: true);
        }
        // HTTP dates carry whole seconds while file times are finer, so the fraction is cut off
        // before comparing. Without that, a client returning our own Last-Modified value would
        // rarely match.
        return lastModified is { } modified
            && HeaderUtilities.TryParseDate(ifRange, out var date)
            && date == new DateTimeOffset(modified.AddTicks(-(modified.Ticks % TimeSpan.TicksPerSecond)));
    }

    /// <summary>
    /// Positions count across chunks: with 65536-byte chunks, corruptAt 70000 skips the first and
    /// changes index 4464 of the second. A value of -1 matches no chunk, because written starts at
    /// 0 and only grows.
    /// </summary>
    private static Func<ReadOnlyMemory<byte>, Task> Writer(HttpContext context, ResponseOutcome outcome, long corruptAt)
    {
        long written = 0;
        return async chunk =>
        {
            if (corruptAt >= written && corruptAt < written + chunk.Length)
            {
                // The change goes into a copy because the chunk is memory owned by the source. XOR
                // with 0xFF flips all eight bits, so the byte is sure to differ.
                var copy = chunk.ToArray();
                copy[corruptAt - written] ^= 0xFF;
                chunk = copy;
            }
            await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
            written += chunk.Length;
            outcome.Bytes = written;
        };
    }

    private static async Task StreamFileAsync(HttpContext context, string file, long start, long length, Func<ReadOnlyMemory<byte>, Task> body)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, as reads already go into
            // the large rented buffer.
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, useAsync: true);
            stream.Position = start;
            var left = length;
            while (left > 0)
            {
                // Capping the read at what is left keeps a range from running past its end; the
                // rented buffer may be larger than asked for.
                var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                {
                    // The promised length can no longer be met, so this fails rather than looping
                    // forever on empty reads.
                    throw new IOException($"The file '{file}' got shorter while it was being sent.");
                }
                await body(buffer.AsMemory(0, read)).ConfigureAwait(false);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Join(string? first, string second) => first is null ? second : first + ", " + second;

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".bytes"] = "application/octet-stream";
        provider.Mappings[".txt"] = "text/plain; charset=utf-8";
        provider.Mappings[".json"] = "application/json";
        provider.Mappings[".version"] = "text/plain; charset=utf-8";
        provider.Mappings[".hash"] = "text/plain; charset=utf-8";
        return provider;
    }
}
