/*
 * Routes each request of the content server and logs how it ended. HandleAsync splits the raw
 * request target into path and query, DispatchAsync picks the branch (admin, gate or signed
 * content), and a ResponseOutcome passed down the calls brings the byte count and a note back for
 * the log line. Files and the gate's version text go out through a FileResponder, which is given
 * the shared fault injector; refusals and admin answers are written directly. One instance serves
 * concurrent requests, so the gate text and the fault settings are state that an admin request can
 * change while others are being answered.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orvanta.Tools.Serve;

/// <summary>Answers every request: admin endpoints, the gate, then content under signed links.</summary>
internal sealed class RequestHandler
{
    /// <summary>
    /// Ends in a slash, which GateAsync has to put back after cutting the prefix off.
    /// </summary>
    private const string GatePrefix = "/www_zorvik/";

    private readonly ContentPathResolver _content;
    private readonly ContentPathResolver? _gate;
    private readonly SignedLinkVerifier _verifier;
    private readonly TextWriter? _log;
    private readonly bool _admin;
    /// <summary>
    /// Volatile because admin requests and the embedding process replace it while other requests
    /// read it. Null means the gate folder, if there is one, supplies the text.
    /// </summary>
    private volatile string? _gateVersionText;

    public RequestHandler(ServeOptions options, SignedLinkVerifier verifier, TextWriter? log)
    {
        _content = new ContentPathResolver(options.ContentRoot);
        // A null or empty folder leaves the gate without files; GateAsync then answers 404 unless
        // a version text is set.
        _gate = options.GateFolder is { Length: > 0 } gate ? new ContentPathResolver(gate) : null;
        _verifier = verifier;
        // Requests finish in parallel, so their log lines go through a synchronized writer.
        _log = log is null ? null : TextWriter.Synchronized(log);
        _admin = options.AdminEndpoints;
        // The class name is qualified because the property GateVersionText of this class hides it.
        _gateVersionText = options.GateVersionText is { } given ? Tools.Serve.GateVersionText.Clean(given) : null;
        Faults.Settings = options.Faults;
    }

    /// <summary>
    /// One injector for all requests: the seeded sequence, the limit and the count of injected
    /// faults run across requests, while a FileResponder is created for each answer.
    /// </summary>
    public FaultInjector Faults { get; } = new();

    public string ContentRoot => _content.Root;

    public string? GateVersionText
    {
        get => _gateVersionText;
        set => _gateVersionText = value is null ? null : Tools.Serve.GateVersionText.Clean(value);
    }

    public async Task HandleAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        // The raw target is preferred because it is still percent-encoded: ContentPathResolver
        // must see "%2f" as sent in order to refuse it.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        // Only the first "?" divides path from query: "/a.bin?v=3?auth_key=k" gives the path
        // "/a.bin" and the query "v=3?auth_key=k", which AuthKey can still take apart.
        var question = raw.IndexOf('?');
        var rawPath = question < 0 ? raw : raw[..question];
        var rawQuery = question < 0 ? "" : raw[(question + 1)..];
        var outcome = new ResponseOutcome();
        try
        {
            await DispatchAsync(context, rawPath, rawQuery, outcome).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The abort condition applies to both exception types. A cancellation or I/O error
            // while the client is still connected is not swallowed here; it leaves the method
            // after the log line is written.
            outcome.Note ??= "client went away";
        }
        finally
        {
            if (_log is not null)
            {
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var query = QueryWithoutSignature(rawQuery);
                _log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{context.Request.Method} {rawPath}{query} {context.Response.StatusCode} {outcome.Bytes} B {elapsed:0} ms{(outcome.Note is null ? "" : " (" + outcome.Note + ")")}"));
            }
        }
    }

    private async Task DispatchAsync(HttpContext context, string rawPath, string rawQuery, ResponseOutcome outcome)
    {
        var method = context.Request.Method;
        // Comes before the method check, since these two paths also take POST and PUT. With the
        // admin endpoints off, they are treated like any other content path.
        if (_admin && (rawPath == "/_faults" || rawPath == "/_gate"))
        {
            await AdminAsync(context, rawPath, outcome).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await TextAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed", outcome).ConfigureAwait(false);
            return;
        }
        // The gate branch returns before the link check, which is why its answers need no
        // signature.
        if (rawPath.StartsWith(GatePrefix, StringComparison.Ordinal))
        {
            await GateAsync(context, rawPath, outcome).ConfigureAwait(false);
            return;
        }
        var file = _content.Resolve(rawPath, out var reason);
        // The reason text steers the status here: "not found" is held back until the link is
        // verified, any other reason gives 400 at once. Rewording it in ContentPathResolver would
        // change these answers.
        if (file is null && reason != "not found")
        {
            await TextAsync(context, StatusCodes.Status400BadRequest, reason, outcome).ConfigureAwait(false);
            return;
        }
        // The link is checked before existence so an unsigned client learns nothing about the content.
        var verdict = _verifier.Verify(Uri.UnescapeDataString(rawPath), AuthKey(rawQuery));
        if (!verdict.IsValid)
        {
            outcome.Note = verdict.Reason;
            await TextAsync(context, StatusCodes.Status403Forbidden, verdict.Reason, outcome).ConfigureAwait(false);
            return;
        }
        // Reached only with a valid link, so the client may now learn that the file is missing.
        if (file is null)
        {
            await TextAsync(context, StatusCodes.Status404NotFound, reason, outcome).ConfigureAwait(false);
            return;
        }
        await new FileResponder(Faults).SendFileAsync(context, file, rawPath, outcome).ConfigureAwait(false);
    }

    private async Task GateAsync(HttpContext context, string rawPath, ResponseOutcome outcome)
    {
        // Copied once so that the null check and the answer use the same value even if an admin
        // request changes the field in between.
        var text = _gateVersionText;
        if (text is not null && rawPath == ContentServer.GateVersionPath)
        {
            // Sent without the line break TextAsync would add, because the shell compares the
            // version text exactly.
            await new FileResponder(Faults).SendBytesAsync(context, new UTF8Encoding(false).GetBytes(text), "text/plain; charset=utf-8", rawPath, outcome).ConfigureAwait(false);
            return;
        }
        if (_gate is null)
        {
            await TextAsync(context, StatusCodes.Status404NotFound, "no gate version text configured", outcome).ConfigureAwait(false);
            return;
        }
        // The prefix is replaced by a single slash, which Resolve requires:
        // "/www_zorvik/Android/text/ver_qx.txt" is looked up as "/Android/text/ver_qx.txt" below
        // the gate folder.
        var file = _gate.Resolve("/" + rawPath[GatePrefix.Length..], out var reason);
        if (file is null)
        {
            var status = reason == "not found" ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest;
            await TextAsync(context, status, reason, outcome).ConfigureAwait(false);
            return;
        }
        if (rawPath == ContentServer.GateVersionPath)
        {
            // The version file is read and trimmed instead of streamed as it is. One that is too
            // long or blank gives 500, since the file exists but cannot be used; 404 covers a file
            // that vanished after Resolve found it.
            if (Tools.Serve.GateVersionText.ReadFile(file, out var problem) is not { } version)
            {
                await TextAsync(context, problem == "not found" ? StatusCodes.Status404NotFound : StatusCodes.Status500InternalServerError, problem, outcome).ConfigureAwait(false);
                return;
            }
            await new FileResponder(Faults).SendBytesAsync(context, new UTF8Encoding(false).GetBytes(version), "text/plain; charset=utf-8", rawPath, outcome).ConfigureAwait(false);
            return;
        }
        await new FileResponder(Faults).SendFileAsync(context, file, rawPath, outcome).ConfigureAwait(false);
    }

    private async Task AdminAsync(HttpContext context, string rawPath, ResponseOutcome outcome)
    {
        var request = context.Request;
        var changes = HttpMethods.IsPost(request.Method) || HttpMethods.IsPut(request.Method);
        // Checked before the body is read, so a refused change has no effect; reading the state
        // needs no header.
        if (changes && AdminRequestCheck.Refusal(request) is { } refusal)
        {
            outcome.Note = "change refused: " + refusal;
            await TextAsync(context, StatusCodes.Status403Forbidden, refusal, outcome).ConfigureAwait(false);
            return;
        }
        if (rawPath == "/_gate")
        {
            if (changes)
            {
                var posted = await ReadBoundedAsync(request.Body, Tools.Serve.GateVersionText.MaxFileBytes, context.RequestAborted).ConfigureAwait(false);
                if (posted is null)
                {
                    await TextAsync(context, StatusCodes.Status413PayloadTooLarge, $"a gate version text holds the version alone, at most {Tools.Serve.GateVersionText.MaxFileBytes} bytes", outcome).ConfigureAwait(false);
                    return;
                }
                _gateVersionText = Tools.Serve.GateVersionText.Clean(Encoding.UTF8.GetString(posted));
                outcome.Note = "gate version text changed";
            }
            // A change is answered with the text now in force, just as a read is.
            await TextAsync(context, StatusCodes.Status200OK, _gateVersionText ?? "", outcome).ConfigureAwait(false);
            return;
        }
        if (changes)
        {
            FaultSettings? settings;
            try
            {
                using var document = await JsonDocument.ParseAsync(request.Body, default, context.RequestAborted).ConfigureAwait(false);
                // Must run before deserializing, which would drop a misspelt name silently.
                if (FaultKeys.Unknown(document.RootElement) is { } unknown)
                {
                    await TextAsync(context, StatusCodes.Status400BadRequest, unknown, outcome).ConfigureAwait(false);
                    return;
                }
                // Done while the document is still open, and inside the try so that a value of the
                // wrong type is answered with 400 as well.
                settings = document.RootElement.Deserialize(ServeJsonContext.Default.FaultSettings);
            }
            catch (JsonException e)
            {
                await TextAsync(context, StatusCodes.Status400BadRequest, "fault settings are not valid JSON: " + e.Message, outcome).ConfigureAwait(false);
                return;
            }
            settings ??= FaultSettings.None;
            if (settings.Problem() is { } problem)
            {
                await TextAsync(context, StatusCodes.Status400BadRequest, problem, outcome).ConfigureAwait(false);
                return;
            }
            // Replaces the settings as a whole: a setting left out of the request returns to its
            // default, so "{}" turns all faults off. Setting them also restarts the seeded
            // generator.
            Faults.Settings = settings;
            outcome.Note = "faults changed";
        }
        else if (!HttpMethods.IsGet(request.Method))
        {
            context.Response.Headers.Allow = "GET, POST, PUT";
            await TextAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed", outcome).ConfigureAwait(false);
            return;
        }
        // Shared by a read and a successful change, so the caller sees the settings in force after
        // its own change.
        var body = JsonSerializer.SerializeToUtf8Bytes(new FaultStatus(Faults.Settings, Faults.Injected), ServeJsonContext.Default.FaultStatus);
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        outcome.Bytes = body.Length;
    }

    /// <summary>The whole body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken cancel)
    {
        // The one extra byte tells a full body from one that is too long: with a limit of 1024, a
        // body of 1024 bytes passes and one of 1025 gives null, without reading the rest.
        var buffer = new byte[maxBytes + 1];
        // Keeps reading until the buffer is full or the body ends, since a single read may return
        // only part of it. A short body is the normal case and must not throw.
        var read = await body.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, cancel).ConfigureAwait(false);
        return read > maxBytes ? null : buffer[..read];
    }

    private static async Task TextAsync(HttpContext context, int status, string text, ResponseOutcome outcome)
    {
        var body = Encoding.UTF8.GetBytes(text + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        // HEAD gets the same status and headers, the length included, but no body; the logged byte
        // count is then left alone.
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            outcome.Bytes = body.Length;
        }
    }

    /// <summary>The value of the "auth_key" parameter, wherever it sits among "?" and "&amp;" separated parts.</summary>
    internal static string? AuthKey(string rawQuery)
    {
        // The first match wins, and the name is case-sensitive. Decoding follows the split, so an
        // encoded "&" stays inside the value: "v=3?auth_key=a%26b" gives "a&b".
        foreach (var part in rawQuery.Split('&', '?'))
        {
            if (part.StartsWith("auth_key=", StringComparison.Ordinal))
            {
                return Uri.UnescapeDataString(part["auth_key=".Length..]);
            }
        }
        return null;
    }

    private static string QueryWithoutSignature(string rawQuery)
    {
        if (rawQuery.Length == 0)
        {
            return "";
        }
        var kept = rawQuery.Split('&').Where(part => !part.StartsWith("auth_key=", StringComparison.Ordinal)).ToArray();
        // The leading "?" returns only if a part is left: "a=1&auth_key=k&b=2" gives "?a=1&b=2",
        // and "auth_key=k" alone gives an empty string.
        return kept.Length == 0 ? "" : "?" + string.Join('&', kept);
    }
}
