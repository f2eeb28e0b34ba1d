/*
 * Runs a development content server from options to exit code. RunAsync validates the options,
 * reads the signing key, starts the server, prints what it serves and then waits until the token
 * is cancelled. Problems go to the error writer and normal messages to the output writer, which
 * the server also receives. StartupLine and Describe only build text for those messages.
 */
using System.Globalization;

namespace Orvanta.Tools.Serve;

/// <summary>Runs the server for the command line until cancelled; callable from tests with their own writers.</summary>
public static class ServeRunner
{
    /// <summary>Returns the exit code: 0 after a clean stop, 2 for bad options or a missing key, 1 when the server fails to start.</summary>
    public static async Task<int> RunAsync(ServeOptions options, TextWriter output, TextWriter error, CancellationToken cancellationToken, Action<ContentServer>? started = null)
    {
        // All problems are printed before returning, so a user can correct several options in one
        // go. Nothing has been opened yet at this point.
        var problems = ServeOptionsValidator.Validate(options);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                error.WriteLine("orvanta-serve: " + problem);
            }
            return 2;
        }
        string key;
        try
        {
            key = SigningKeySource.Read(options.KeyFile);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("orvanta-serve: " + e.Message);
            return 2;
        }

        // Disposal covers every way out from here, including the return after a failed start and
        // an exception from the started callback.
        await using var server = new ContentServer(options, key, output);
        try
        {
            await server.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            error.WriteLine($"orvanta-serve: could not listen on {options.BindAddress}:{options.Port}: {e.Message}");
            return 1;
        }
        output.WriteLine(StartupLine(server, options));
        if (options.Faults.IsActive)
        {
            output.WriteLine("Injecting faults: " + Describe(options.Faults));
        }
        if (options.AdminEndpoints)
        {
            // The server's address is joined directly to "_faults" and "_gate", so this text
            // relies on it ending in a slash.
            output.WriteLine($"Change faults with POST {server.Address}_faults (JSON), the gate text with POST {server.Address}_gate, each with the header '{AdminRequestCheck.HeaderName}: 1'. Ctrl+C stops.");
        }
        // Runs only once the server has started, so a caller can read its address here, for
        // instance after asking for port 0. It runs before the wait, so a slow callback delays
        // that.
        started?.Invoke(server);
        try
        {
            // The delay never elapses; it ends only by cancellation, which is the normal way to
            // stop and therefore leads to exit code 0.
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        // The caller's token is already cancelled here, so the stop gets a fresh one instead of
        // being told to abort at once.
        await server.StopAsync(CancellationToken.None).ConfigureAwait(false);
        output.WriteLine("Stopped.");
        return 0;
    }

    public static string StartupLine(ContentServer server, ServeOptions options)
    {
        // A version text wins over a gate folder, even when that text is empty; an empty folder
        // name counts as not configured.
        var gateSource = options.GateVersionText is not null ? "from --gate-version"
            : options.GateFolder is { Length: > 0 } gate ? "from " + Path.GetFullPath(gate)
            : "not configured";
        return string.Create(CultureInfo.InvariantCulture,
            $"Serving content from {server.ContentRoot} at {server.Address} (signed links required, good for {options.LinkExpiry.TotalSeconds:0} s), gate version text at {server.GateVersionAddress} ({gateSource}).");
    }

    /// <summary>
    /// Lists only faults with a value above zero, then the path filter, limit and seed. Latency
    /// 200, error rate 0.25 with status 503, limit 10 and seed 7 give "200 ms latency, status 503
    /// at 25 %, at most 10 (seed 7)".
    /// </summary>
    private static string Describe(FaultSettings faults)
    {
        var parts = new List<string>();
        if (faults.LatencyMs > 0)
        {
            parts.Add($"{faults.LatencyMs} ms latency");
        }
        if (faults.ErrorRate > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"status {faults.ErrorStatus} at {faults.ErrorRate:P0}"));
        }
        if (faults.DropRate > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"drops at {faults.DropRate:P0}"));
        }
        if (faults.TruncateRate > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"truncations at {faults.TruncateRate:P0}"));
        }
        if (faults.CorruptRate > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"corruption at {faults.CorruptRate:P0}"));
        }
        var scope = faults.PathContains is { Length: > 0 } filter ? $" on paths containing '{filter}'" : "";
        var limit = faults.Limit is { } max ? $", at most {max}" : "";
        return string.Join(", ", parts) + scope + limit + $" (seed {faults.Seed})";
    }
}
