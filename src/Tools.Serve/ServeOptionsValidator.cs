/*
 * Checks a ServeOptions before anything is opened or bound. Validate runs all its checks and
 * collects the messages instead of stopping at the first, so a user can correct everything in one
 * go; an empty list means the options are accepted. ServeRunner calls it first and does not start
 * the server while a problem remains. TryParseLoopback backs the address check and also hands out
 * the address to bind.
 */
using System.Net;

namespace Orvanta.Tools.Serve;

/// <summary>Finds everything wrong with a set of options before the server starts, each as a sentence that says what to change.</summary>
public static class ServeOptionsValidator
{
    public static IReadOnlyList<string> Validate(ServeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(options.ContentRoot))
        {
            problems.Add("No content folder: give the folder to serve (the builder's output root).");
        }
        else if (!Directory.Exists(options.ContentRoot))
        {
            problems.Add($"The content folder '{options.ContentRoot}' does not exist.");
        }
        // An empty string counts as no gate folder, just like null, so it is neither looked up
        // here nor in conflict with a version text below.
        if (options.GateFolder is { Length: > 0 } gate && !Directory.Exists(gate))
        {
            problems.Add($"The gate folder '{gate}' does not exist.");
        }
        // The version text counts as given unless it is null, so even an empty text conflicts with
        // a folder.
        if (options.GateFolder is { Length: > 0 } && options.GateVersionText is not null)
        {
            problems.Add("Give either a gate folder or a gate version text, not both.");
        }
        if (!TryParseLoopback(options.BindAddress, out _))
        {
            problems.Add($"Refusing to listen on '{options.BindAddress}': the development server binds to loopback only (127.0.0.1, ::1 or localhost).");
        }
        if (options.Port is < 0 or > 65535)
        {
            problems.Add($"The port {options.Port} is out of range: use 0 (a free port) to 65535.");
        }
        // SignedLinkVerifier's constructor throws on the same bounds for expiry and skew; checking
        // here turns that into a readable message and exit code 2.
        if (options.LinkExpiry <= TimeSpan.Zero)
        {
            problems.Add("The link expiry must be at least one second.");
        }
        if (options.MaxClockSkew < TimeSpan.Zero)
        {
            problems.Add("The clock skew allowance cannot be negative.");
        }
        if (options.KeyFile is { Length: > 0 } keyFile && !File.Exists(keyFile))
        {
            problems.Add($"The key file '{keyFile}' does not exist.");
        }
        if (options.Faults.Problem() is { } faultProblem)
        {
            problems.Add("Fault injection: " + faultProblem);
        }
        return problems;
    }

    /// <summary>Reads a bind address and says whether it is a loopback one.</summary>
    public static bool TryParseLoopback(string? text, out IPAddress address)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
            return true;
        }
        if (IPAddress.TryParse(text, out var parsed) && IPAddress.IsLoopback(parsed))
        {
            // An IPv4 address written in IPv6 form (::ffff:127.0.0.1) is bound as the IPv4 address it names.
            address = parsed.IsIPv4MappedToIPv6 ? parsed.MapToIPv4() : parsed;
            return true;
        }
        // The out parameter needs some value; it means nothing when the result is false.
        address = IPAddress.None;
        return false;
    }
}
