using System.Globalization;

namespace Orvanta.Bench.Download;

/// <summary>
/// Download throughput and memory of the package system against curl, on loopback. The same
/// program is also its own two child processes: the content server and one shell download.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 7 && args[0] == ContentHostMode.Flag)
            {
                return ContentHostMode.Run(args[1], Number(args[2]), long.Parse(args[3], CultureInfo.InvariantCulture), long.Parse(args[4], CultureInfo.InvariantCulture), Number(args[5]), args[6]);
            }
            if (args.Length == 4 && args[0] == ShellDownloadMode.Flag)
            {
                return ShellDownloadMode.Run(args[1], args[2], args[3]);
            }
            var options = BenchOptions.Parse(args);
            var sets = options.Sets();
            var records = new DownloadBenchmark(options).Run(sets);
            var markdown = ResultsReport.Markdown(options, sets, records);
            Console.WriteLine();
            Console.WriteLine(markdown);
            File.WriteAllText(options.ResultsPath, markdown);
            Console.WriteLine($"Written to {options.ResultsPath}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TimeoutException or IOException)
        {
            Console.Error.WriteLine("The download benchmark failed: " + e.Message);
            return 1;
        }
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
