using System.Globalization;

namespace Orvanta.Bench.Download;

/// <summary>The command line of the benchmark: the three bundle sets and the number of alternating rounds.</summary>
public sealed record BenchOptions
{
    public int Bundles { get; init; } = 200;

    public int MinMb { get; init; } = 1;

    public int MaxMb { get; init; } = 8;

    public int Runs { get; init; } = 3;

    /// <summary>
    /// Zero or less leaves the large set out of Sets; SmallBundles works the same way.
    /// </summary>
    public int LargeBundles { get; init; } = 20;

    public int LargeMinMb { get; init; } = 30;

    public int LargeMaxMb { get; init; } = 60;

    public int SmallBundles { get; init; } = 5000;

    public int SmallMinKb { get; init; } = 4;

    public int SmallMaxKb { get; init; } = 64;

    /// <summary>
    /// The sets share this seed: BenchPackage draws the sizes from it and fills bundle i from seed
    /// + 1 + i, so equal settings give equal bundle contents.
    /// </summary>
    public int Seed { get; init; } = 20240601;

    /// <summary>Which server serves the content: "orvanta" (the development content server) or "nginx" (deploy/nginx).</summary>
    public string Server { get; init; } = "orvanta";

    /// <summary>
    /// Core counts to pin the clients to with taskset (0: all cores), from <c>--cores 1,2,4,all</c>;
    /// empty runs the usual comparison. With it, curl and the shell run once per count in every
    /// round and their processor time is counted; aria2c is left out.
    /// </summary>
    public IReadOnlyList<int> Cores { get; init; } = [];

    /// <summary>Where results.md is written; next to the project by default.</summary>
    public string ResultsPath { get; init; } = DefaultResultsPath();

    public static BenchOptions Parse(string[] args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"The option '{name}' needs a value.");
            }
            var value = args[++i];
            options = name switch
            {
                "--bundles" => options with { Bundles = int.Parse(value, CultureInfo.InvariantCulture) },
                "--cores" => options with { Cores = value.Split(',').Select(c => c == "all" ? 0 : Positive(name, c)).ToArray() },
                "--min-mb" => options with { MinMb = Positive(name, value) },
                "--max-mb" => options with { MaxMb = Positive(name, value) },
                "--runs" => options with { Runs = Positive(name, value) },
                "--large-bundles" => options with { LargeBundles = int.Parse(value, CultureInfo.InvariantCulture) },
                "--large-min-mb" => options with { LargeMinMb = Positive(name, value) },
                "--large-max-mb" => options with { LargeMaxMb = Positive(name, value) },
                "--small-bundles" => options with { SmallBundles = int.Parse(value, CultureInfo.InvariantCulture) },
                "--small-min-kb" => options with { SmallMinKb = Positive(name, value) },
                "--small-max-kb" => options with { SmallMaxKb = Positive(name, value) },
                "--seed" => options with { Seed = int.Parse(value, CultureInfo.InvariantCulture) },
                "--results" => options with { ResultsPath = value },
                "--server" => options with { Server = value is "orvanta" or "nginx" ? value : throw new ArgumentException($"--server takes orvanta or nginx, not '{value}'.") },
                _ => throw new ArgumentException($"Unknown option '{name}'. Options: --bundles N (0 skips) --cores 1,2,4,all --min-mb N --max-mb N --runs N --large-bundles N (0 skips) --large-min-mb N --large-max-mb N --small-bundles N (0 skips) --small-min-kb N --small-max-kb N --seed N --server orvanta|nginx --results FILE."),
            };
        }
        if (options.MinMb > options.MaxMb || options.LargeMinMb > options.LargeMaxMb || options.SmallMinKb > options.SmallMaxKb)
        {
            throw new ArgumentException("The smallest bundle size must not exceed the largest.");
        }
        return options;
    }

    /// <summary>The sets of one run, in the order each round downloads them.</summary>
    public IReadOnlyList<BundleSet> Sets()
    {
        var sets = new List<BundleSet>();
        if (Bundles > 0)
        {
            sets.Add(new BundleSet("main", Bundles, MinMb * BenchPackage.Mebibyte, MaxMb * BenchPackage.Mebibyte, 1.0));
        }
        if (SmallBundles > 0)
        {
            sets.Add(new BundleSet("small", SmallBundles, SmallMinKb * 1024L, SmallMaxKb * 1024L, Cores.Count > 0 ? 1.0 : 0.9));
        }
        if (LargeBundles > 0)
        {
            sets.Add(new BundleSet("large", LargeBundles, LargeMinMb * BenchPackage.Mebibyte, LargeMaxMb * BenchPackage.Mebibyte, Cores.Count > 0 ? 1.5 : 1.0));
        }
        return sets;
    }

    public string CommandLine =>
        $"dotnet run -c Release --project bench/Download -- --bundles {Bundles} --min-mb {MinMb} --max-mb {MaxMb} --small-bundles {SmallBundles} --small-min-kb {SmallMinKb} --small-max-kb {SmallMaxKb} --large-bundles {LargeBundles} --large-min-mb {LargeMinMb} --large-max-mb {LargeMaxMb} --runs {Runs}" + (Server == "orvanta" ? "" : " --server " + Server)
        + (Cores.Count > 0 ? " --cores " + string.Join(',', Cores.Select(c => c == 0 ? "all" : c.ToString(CultureInfo.InvariantCulture))) : "");

    /// <summary>The taskset CPU list for a core count, or null for all cores.</summary>
    public static string? CpuList(int cores) => cores <= 0 ? null : cores == 1 ? "0" : $"0-{cores - 1}";

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused, as is a number
    /// too large for int; 0 parses and is then refused by the second test.
    /// </summary>
    private static int Positive(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number <= 0)
        {
            throw new ArgumentException($"The option '{name}' needs a positive whole number, not '{value}'.");
        }
        return number;
    }

    /// <summary>
    /// Runs in the initializer of ResultsPath, so for each new BenchOptions() even if --results
    /// replaces the path later; copies made by "with" do not run it again. The nearest folder
    /// holding the project file wins, and the current directory is used when none does.
    /// </summary>
    private static string DefaultResultsPath()
    {
        // The project folder holds the committed results; walk up from the build output to find it.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Orvanta.Bench.Download.csproj")))
            {
                return Path.Combine(folder.FullName, "results.md");
            }
        }
        return Path.Combine(Environment.CurrentDirectory, "results.md");
    }
}
