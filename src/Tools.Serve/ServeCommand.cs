/*
 * Defines the options of the server's command line and runs one parsed line. InvokeAsync gets the
 * command from Create, parses the arguments, and either reports the parse errors or lets the
 * library invoke the action that Create registered. That action copies the parsed values into one
 * ServeOptions and awaits ServeRunner.RunAsync, whose result becomes the exit code. Here a value
 * only has to parse as its type; ranges and conflicts between options are judged later, when the
 * runner calls ServeOptionsValidator.
 */
using System.CommandLine;

namespace Orvanta.Tools.Serve;

/// <summary>The command line of orvanta-serve: turns arguments into <see cref="ServeOptions"/> and hands them to the runner.</summary>
internal static class ServeCommand
{
    /// <summary>Parses and runs a command line; a bad option exits with 2 after naming what was wrong.</summary>
    public static async Task<int> InvokeAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // The stop token goes in twice: the action captures it here, and the invocation below
        // receives it too.
        var parse = Create(output, error, stop).Parse(args);
        // Parse errors are handled before invoking, so each message gets the program's prefix and
        // the exit code is 2, the code ServeRunner also returns for options it refuses.
        if (parse.Errors.Count > 0)
        {
            foreach (var problem in parse.Errors)
            {
                await error.WriteLineAsync("orvanta-serve: " + problem.Message).ConfigureAwait(false);
            }
            await error.WriteLineAsync("See 'orvanta-serve --help'.").ConfigureAwait(false);
            return 2;
        }
        // Passing the writers on makes text the library prints itself, such as the help, reach the
        // caller's writers instead of the console.
        return await parse.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, stop).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds the symbols and an action that closes over them and over the three parameters, so a
    /// command belongs to the caller whose writers it was given. Values are looked up by symbol
    /// object, not by name: a new option has to be declared, listed in the command and read in the
    /// action.
    /// </summary>
    public static RootCommand Create(TextWriter output, TextWriter error, CancellationToken stop)
    {
        // An argument without a default is required, so leaving it out is a parse error and ends
        // with 2 before any options are built.
        var content = new Argument<string>("content") { Description = "Folder to serve under signed links: the package builder's output root." };
        var gate = new Option<string?>("--gate") { Description = "Folder served unsigned under /www_zorvik/ (for example holding Android/text/ver_qx.txt)." };
        var gateVersion = new Option<string?>("--gate-version") { Description = "Answer /www_zorvik/Android/text/ver_qx.txt with this text instead of a gate folder." };
        var host = new Option<string>("--host") { Description = "Loopback address to listen on: 127.0.0.1, ::1 or localhost.", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port", "-p") { Description = "Port to listen on; 0 picks a free one and prints it. The shell's http gate base uses 8080.", DefaultValueFactory = _ => 8080 };
        var keyFile = new Option<string?>("--key-file") { Description = $"File holding the content-signing key. Without it the key is read from {SigningKeySource.Variable}." };
        // A zero or negative number still parses. With "--expiry 0" the action builds
        // TimeSpan.Zero, which the validator then refuses.
        var expiry = new Option<int>("--expiry") { Description = "Seconds a signed link stays good after its time stamp.", DefaultValueFactory = _ => 1800 };
        var skew = new Option<int>("--max-clock-skew") { Description = "Seconds a link's time stamp may lie in the future.", DefaultValueFactory = _ => 300 };
        // Options without a default factory yield the type's default. Latency and the four rates
        // are therefore 0, meaning off, until they are named, while the 503 below matters only
        // once an error rate is set.
        var latency = new Option<int>("--latency") { Description = "Fault: milliseconds added before every answer." };
        var errorRate = new Option<double>("--error-rate") { Description = "Fault: chance (0 to 1) of answering with the error status." };
        var errorStatus = new Option<int>("--error-status") { Description = "Fault: the injected error status.", DefaultValueFactory = _ => 503 };
        var dropRate = new Option<double>("--drop-rate") { Description = "Fault: chance of dropping the connection half-way through a body." };
        var truncateRate = new Option<double>("--truncate-rate") { Description = "Fault: chance of a short, well-formed body (the first half)." };
        var corruptRate = new Option<double>("--corrupt-rate") { Description = "Fault: chance of one changed byte in a full-length body." };
        var seed = new Option<int>("--fault-seed") { Description = "Fault: seed of the generator that picks faults and corrupted bytes.", DefaultValueFactory = _ => 1 };
        var faultPath = new Option<string?>("--fault-path") { Description = "Fault: only fault requests whose path contains this text." };
        // Nullable, so that leaving the option out (null, no limit) stays distinct from an
        // explicit 0.
        var faultLimit = new Option<int?>("--fault-limit") { Description = "Fault: inject at most this many faults, then answer normally." };
        var noAdmin = new Option<bool>("--no-admin") { Description = "Turn off POST /_faults and POST /_gate." };
        var quiet = new Option<bool>("--quiet", "-q") { Description = "No log line per request." };

        // The parser knows only the symbols listed in this initializer; one declared above but not
        // listed would be rejected as unknown on the command line.
        var command = new RootCommand(
            "Development content server: serves a package builder output folder under type-A signed links (auth_key), " +
            "and the gate's version text unsigned, on loopback only, with optional fault injection.")
        {
            content, gate, gateVersion, host, port, keyFile, expiry, skew,
            latency, errorRate, errorStatus, dropRate, truncateRate, corruptRate, seed, faultPath, faultLimit, noAdmin, quiet,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            // The two "!" marks hold because the action runs only after a parse without errors:
            // content is required and host has a default. The "no-admin" and "quiet" switches are
            // inverted, so leaving them out turns the endpoints and the log on.
            var options = new ServeOptions
            {
                ContentRoot = result.GetValue(content)!,
                GateFolder = result.GetValue(gate),
                GateVersionText = result.GetValue(gateVersion),
                BindAddress = result.GetValue(host)!,
                Port = result.GetValue(port),
                KeyFile = result.GetValue(keyFile),
                LinkExpiry = TimeSpan.FromSeconds(result.GetValue(expiry)),
                MaxClockSkew = TimeSpan.FromSeconds(result.GetValue(skew)),
                AdminEndpoints = !result.GetValue(noAdmin),
                LogRequests = !result.GetValue(quiet),
                Faults = new FaultSettings
                {
                    LatencyMs = result.GetValue(latency),
                    ErrorRate = result.GetValue(errorRate),
                    ErrorStatus = result.GetValue(errorStatus),
                    DropRate = result.GetValue(dropRate),
                    TruncateRate = result.GetValue(truncateRate),
                    CorruptRate = result.GetValue(corruptRate),
                    Seed = result.GetValue(seed),
                    PathContains = result.GetValue(faultPath),
                    Limit = result.GetValue(faultLimit),
                },
            };
            // Cancelling either the library's token or the caller's stop ends the server. Awaiting
            // the runner inside this scope keeps the linked source undisposed until the server has
            // stopped.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stop);
            return await ServeRunner.RunAsync(options, output, error, linked.Token).ConfigureAwait(false);
        });
        return command;
    }
}
