/*
 * Runs fc-match once per script and turns its sorted output into font candidates. Candidates
 * builds the query, Run returns the text or null, and FontconfigOutput parses it. Failures handled
 * in Run are logged and become an empty list, so the script just goes without a font.
 */
using System.ComponentModel;
using System.Diagnostics;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Text;

/// <summary>Asks fontconfig (Linux and the BSDs) for the fonts it would use for a language.</summary>
internal sealed class FontconfigLocator : IFontLocator
{
    private const int MaxCandidates = 12;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly EngineLog _log;
    /// <summary>
    /// Volatile because FontSet queries scripts in parallel; once set, later calls skip starting a
    /// process.
    /// </summary>
    private volatile bool _unavailable;

    public FontconfigLocator(EngineLog log)
    {
        _log = log;
    }

    public IReadOnlyList<FontCandidate> Candidates(FontScript script)
    {
        // Sorted output lists fonts by how well they match; the first few are enough.
        var output = Run("fc-match", "-s", "-f", FontconfigOutput.Format, "sans-serif:lang=" + ScriptSamples.FontconfigLanguage(script));
        // The limit applies after parsing, so unreadable and repeated files don't use up the
        // twelve places.
        return output is null ? Array.Empty<FontCandidate>() : FontconfigOutput.Parse(output).Take(MaxCandidates).ToList();
    }

    private string? Run(string program, params string[] arguments)
    {
        if (_unavailable)
        {
            return null;
        }
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start) ?? throw new Win32Exception("the process did not start");
            // Both pipes are drained before waiting; otherwise a full pipe could block the child
            // until the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // A timeout, like a non-zero exit code, fails only this query and leaves the program
            // available for other scripts.
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                _log.Warning($"{program} did not answer within {Timeout.TotalSeconds:0} s; fonts may be missing.");
                return null;
            }
            if (process.ExitCode != 0)
            {
                _log.Warning($"{program} failed with exit code {process.ExitCode}: {stderr.Result.Trim()}");
                return null;
            }
            return stdout.Result;
        }
        catch (Win32Exception e)
        {
            // Reached when the program can't be started, for instance because it isn't installed.
            // Queries already past the check may each log this too.
            _unavailable = true;
            _log.Warning($"Could not run {program} to find fonts ({e.Message}); install the fontconfig package.");
            return null;
        }
    }
}
