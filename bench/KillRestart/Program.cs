/*
 * Reads the options, leaves the whole run to KillRestartRun.RunAsync and prints the figures it
 * returns. Progress lines go to standard error, so standard output carries just the figures. An
 * unknown option exits with 2, while a missing or malformed value throws.
 */
using System.Globalization;
using Orvanta.EndToEnd.Tests;

// Kills a real launcher during real downloads and prints what the kills cost: the long form of
// the end-to-end kill test. Usage: run.sh [--kills N] [--seed S] [--files F] [--file-mb M] [--rate-mb R]
var kills = 500;
var seed = 1;
var files = 10;
var fileMb = 20;
var rateMb = 64;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value it returns, so the loop's own step lands on the next option: with
    // --kills at 0 and its value at 1, reading goes on at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--files": files = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--file-mb": fileMb = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--rate-mb": rateMb = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--help" or "-h":
            Console.WriteLine("run.sh [--kills N (500)] [--seed S (1)] [--files F (10)] [--file-mb M (20)] [--rate-mb R (64)]");
            Console.WriteLine("Kills the launcher N times at random byte counts of a package of F bundles of M MB plus the sample game,");
            Console.WriteLine("served at R MB/s through a relay, hash-checks the cache after every kill, and prints kills, rounds, re-fetched bytes and bad files.");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'; see --help.");
            return 2;
    }
}
// Both sizes are turned into bytes: 20 becomes 20,971,520 per file and 64 becomes 67,108,864 per
// second.
var figures = await KillRestartRun.RunAsync(kills, seed, files, fileMb * 1024 * 1024, rateMb * 1024L * 1024, line => Console.Error.WriteLine(line));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kills                  {figures.Kills}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rounds (fresh caches)  {figures.Rounds}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"package bytes          {figures.PackageBytes}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bundle bytes received  {figures.DeliveredBundleBytes}"));
// Max keeps a run without kills from dividing by zero. For example, 3,145,728 bytes over 500 kills
// print as 6.1 KiB per kill.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"re-fetched bytes       {figures.RefetchedBytes} ({figures.RefetchedBytes / (double)Math.Max(1, figures.Kills) / 1024:0.0} KiB per kill)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bad files              {figures.BadFiles}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verified files fetched again {figures.VerifiedFetchedAgain}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"elapsed                {figures.Elapsed.TotalSeconds:0} s"));
// Bytes fetched again are a cost, not a failure; a bad file or a verified file fetched twice makes
// the run fail.
return figures.BadFiles == 0 && figures.VerifiedFetchedAgain == 0 ? 0 : 1;
