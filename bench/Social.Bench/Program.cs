using BenchmarkDotNet.Running;

namespace Orvanta.Bench.Social;

public static class Program
{
    /// <summary>Runs every benchmark of this project unless the command line picks some (BenchmarkDotNet's --filter).</summary>
    public static void Main(string[] args)
    {
        var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
        if (args.Length == 0)
        {
            switcher.RunAll();
        }
        else
        {
            switcher.Run(args);
        }
    }
}
