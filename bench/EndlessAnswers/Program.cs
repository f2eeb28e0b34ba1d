/*
 * Acts as both parent and child of the benchmark. The parent owns the servers and starts this same
 * assembly once per case, passing the address, files server and public key; the child runs that
 * case and prints one JSON line. The parent turns that line into a table row, or into a failure
 * row if there is none.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Orvanta.Bench.EndlessAnswers;

// Feeds every answer the shell reads an endless body, each in a process of its own, and reports the
// process's peak resident memory and how long the refusal took. See bench/README.md.
if (args is ["--help" or "-h", ..])
{
    Console.WriteLine("Usage: dotnet run -c Release --project bench/EndlessAnswers [-- --case NAME]");
    Console.WriteLine("Without --case: runs every case in a child process and prints a table. Cases: " + string.Join(", ", EndlessCase.All.Select(c => c.Name)));
    return 0;
}
// Needs both --case and --url in this order; --case alone is the user's filter and falls through
// to the parent below.
if (args is ["--case", var name, "--url", var url, ..])
{
    // After the four leading arguments the rest are pairs, so "--files X --key Y" becomes two
    // dictionary entries.
    var options = args.Skip(4).Chunk(2).ToDictionary(p => p[0], p => p[1]);
    var result = await EndlessCase.All.Single(c => c.Name == name).RunAsync(url, options);
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
}

using var servers = new BenchServers();
Console.WriteLine("| answer | cap | refused after (s) | time-out (s) | peak resident (MB) | outcome |");
Console.WriteLine("|---|---|---:|---:|---:|---|");
foreach (var endless in EndlessCase.All)
{
    if (args is ["--case", var only] && only != endless.Name)
    {
        continue;
    }
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.ArgumentList.Add(typeof(EndlessCase).Assembly.Location);
    // Passed as separate list entries because case names contain spaces and commas.
    foreach (var argument in new[] { "--case", endless.Name, "--url", servers.UrlFor(endless), "--files", servers.FilesUrl, "--key", servers.PublicKey })
    {
        start.ArgumentList.Add(argument);
    }
    using var child = Process.Start(start)!;
    var output = await child.StandardOutput.ReadToEndAsync();
    var error = await child.StandardError.ReadToEndAsync();
    await child.WaitForExitAsync();
    // Takes the last line starting with a brace, so other output before the result does no harm.
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
    if (line is null)
    {
        Console.WriteLine($"| {endless.Name} | {endless.Cap} | | | | failed to run: {error.Trim().Split('\n').FirstOrDefault()} |");
        continue;
    }
    var result = JsonSerializer.Deserialize<CaseResult>(line)!;
    // A pipe inside the outcome would open a new table column, so it becomes a slash.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {endless.Name} | {endless.Cap} | {result.Seconds:0.00} | {endless.TimeoutSeconds} | {result.PeakResidentBytes / 1048576.0:0.0} | {result.Outcome.Replace('|', '/')} |"));
}
return 0;
