using BenchmarkDotNet.Running;

namespace Orvanta.Bench;

/// <summary>The entry of each BenchmarkDotNet project that links this file; it runs the benchmarks of the assembly it is compiled into.</summary>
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
