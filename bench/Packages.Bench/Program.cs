using BenchmarkDotNet.Running;

namespace Orvanta.Bench.Packages;

/// <summary>
/// Runs the BenchmarkDotNet benchmarks of this project (all when the command line is empty, or
/// those BenchmarkDotNet's --filter picks), or the cold-path comparison (<c>cold</c>), which starts
/// this program again for each sample (<c>cold-child</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(ColdStartBench.Usage);
            return 0;
        }
        if (args.Length > 0 && args[0] == "cold")
        {
            return ColdStartBench.Run(args[1..]);
        }
        if (args.Length == 3 && args[0] == "cold-child")
        {
            return ColdStartChild.Run(args[1], args[2]);
        }
        var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
        if (args.Length == 0)
        {
            switcher.RunAll();
        }
        else
        {
            switcher.Run(args);
        }
        return 0;
    }
}
