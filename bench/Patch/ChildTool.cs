/*
 * Starts a program through /usr/bin/time, waits for it to end and turns the timing file left
 * behind into wall seconds and summed CPU seconds.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvanta.Bench.Patch;

/// <summary>Runs a command-line tool under /usr/bin/time, for its wall and CPU (user and system) seconds.</summary>
public static class ChildTool
{
    public static (double Wall, double Cpu) Run(string workingFolder, string program, params string[] arguments)
    {
        var timing = Path.Combine(workingFolder, ".time");
        var start = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingFolder };
        foreach (var argument in new[] { "-o", timing, "-f", "%e %U %S", program }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are drained while the child runs; a child that filled an unread pipe would
        // block, and WaitForExit would never return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Result} {output.Result}");
        }
        // Only the last line is parsed: "1.50 0.20 0.05" gives 1.5 s wall and 0.20 + 0.05 = 0.25 s
        // CPU.
        var fields = File.ReadAllText(timing).Trim().Split('\n')[^1].Split(' ');
        File.Delete(timing);
        var wall = double.Parse(fields[0], CultureInfo.InvariantCulture);
        return (wall, double.Parse(fields[1], CultureInfo.InvariantCulture) + double.Parse(fields[2], CultureInfo.InvariantCulture));
    }
}
