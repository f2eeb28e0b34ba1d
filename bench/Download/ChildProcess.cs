using System.Diagnostics;

namespace Orvanta.Bench.Download;

/// <summary>
/// This program started again in one of its child modes, with the content-signing key in its
/// environment rather than on its command line. Disposing closes its standard input, which ends
/// a content child, and ends the child if it has not gone within ten seconds.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    /// <param name="cpuList">A taskset CPU list to pin the child to ("0-3"); null runs it on every core.</param>
    public ChildProcess(IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string? cpuList = null)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark cannot tell which program it is running as.");
        var start = new ProcessStartInfo
        {
            FileName = cpuList is null ? program : CurlDownload.TasksetPath,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        if (cpuList is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpuList);
            start.ArgumentList.Add(program);
        }
        // Run through "dotnet Program.dll" the child needs the assembly named first.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        _process = Process.Start(start) ?? throw new InvalidOperationException("The benchmark could not start its child process.");
    }

    /// <summary>Reads standard output until a line with the prefix comes, and returns the rest of that line.</summary>
    public string WaitForLine(string prefix, TimeSpan limit)
    {
        var reading = Task.Run(() =>
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return line[prefix.Length..];
                }
                Console.WriteLine("  child: " + line);
            }
            return null;
        });
        if (!reading.Wait(limit))
        {
            throw new TimeoutException($"The child process said nothing starting with '{prefix.Trim()}' within {limit.TotalSeconds:0} s.");
        }
        return reading.Result ?? throw new InvalidOperationException($"The child process ended (exit code {ExitCodeOrNone()}) before it said '{prefix.Trim()}'.");
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        _process.Dispose();
    }

    private string ExitCodeOrNone() => _process.WaitForExit(TimeSpan.FromSeconds(2)) ? _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none yet";
}
