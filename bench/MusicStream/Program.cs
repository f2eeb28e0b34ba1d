using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Orvanta.Engine;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.Widgets;
using Orvanta.Tests.Shared;

// Usage: dotnet run -c Release --project bench/MusicStream -- [--runs 5] [--frames 600] [--refill-cost]
// A window under Xvfb draws a label that changes every frame, paced at 60 frames a second, in
// rounds of two phases, without and with the sample game's title music streaming (looping); the
// order of the two swaps from round to round, so a drift of the machine's load falls on both
// alike. Each phase prints its median and 99th-percentile frame time (input, tick, drawing, the
// frame's share of the music), the process's processor time a second (the audio and feeder
// threads included) and the load average; the end prints the median p99 of each across the
// rounds and their ratio. Where no audio output answers, ALSA's null device is used
// (ALSA_CONFIG_PATH), which takes samples as fast as they come: the stream runs dry at once and
// every refill has work, so the figure is an upper bound. With --refill-cost it times, instead,
// Raylib's refill itself on the calling thread (RefillCost), runs × frames calls, no window.
var runs = 5;
var frames = 600;
var refillCost = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine("music-stream-bench [--runs 5] [--frames 600] [--refill-cost]: p50 and p99 frame time without and with music streaming, in alternated rounds under Xvfb, with the load average; --refill-cost times one refill of the stream on the calling thread instead.");
            return 0;
        case "--refill-cost":
            refillCost = true;
            break;
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0:
            runs = r;
            i++;
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var f) && f > 10:
            frames = f;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'; see --help.");
            return 2;
    }
}

var root = RepositoryFiles.Root;
var music = AudioClip.FromBytes("title.ogg", File.ReadAllBytes(Path.Combine(root, "src", "SampleGame", "Sounds", "title.ogg")));
var alsa = Path.Combine(Path.GetTempPath(), $"orvanta-alsa-null-{Environment.ProcessId}.conf");
File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
if (Environment.GetEnvironmentVariable("ORVANTA_BENCH_REAL_AUDIO") is null)
{
    Native.setenv("ALSA_CONFIG_PATH", alsa, 1);
}
if (refillCost)
{
    Console.WriteLine($"load average at the start: {LoadAverage()} ({Environment.ProcessorCount} cores)");
    RefillCost.Run(music.Bytes.ToArray(), runs * frames);
    Console.WriteLine($"load average at the end: {LoadAverage()}");
    File.Delete(alsa);
    return 0;
}
using var display = new XvfbDisplay();
display.UseInThisProcess();

using var runtime = new EngineRuntime();
runtime.TargetFrameRate = 60;
var canvas = runtime.Scene.CreateObject("Canvas").AddComponent<Canvas>();
var label = canvas.SceneObject.CreateChild("Label").AddComponent<TextLabel>();
label.Width = 600;
label.Height = 60;
using var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "music-stream-bench", Width = 640, Height = 360 });
Console.WriteLine($"audio: {runtime.Audio.Device.Name}");
if (runtime.Audio.Device.IsSilent)
{
    Console.Error.WriteLine("No audio output, not even ALSA's null device: the stream would not be fed, so there is nothing to measure.");
    return 1;
}
var loop = new FrameLoop(runtime, backend);
var frame = 0;
double[] Phase(int count)
{
    var times = new double[count];
    var pace = Stopwatch.StartNew();
    for (var i = 0; i < count; i++)
    {
        label.Text = "frame " + (++frame).ToString(CultureInfo.InvariantCulture);
        var start = Stopwatch.GetTimestamp();
        loop.RunFrame();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var rest = (i + 1) * 1000.0 / 60 - pace.Elapsed.TotalMilliseconds;
        if (rest > 0.5)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
    }
    Array.Sort(times);
    return times;
}

// The first frames compile shaders and code; they belong to neither phase.
Phase(120);
Console.WriteLine($"load average at the start: {LoadAverage()} ({Environment.ProcessorCount} cores)");
var results = new List<(bool Music, double P50, double P99)>();
var process = Process.GetCurrentProcess();
for (var run = 0; run < runs; run++)
{
    foreach (var withMusic in run % 2 == 0 ? new[] { false, true } : new[] { true, false })
    {
        if (withMusic)
        {
            runtime.Audio.PlayMusic(music);
        }
        else
        {
            runtime.Audio.StopMusic();
        }
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var times = Phase(frames);
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / wall.Elapsed.TotalSeconds;
        var (p50, p99) = (times[frames / 2], times[(int)(frames * 0.99)]);
        results.Add((withMusic, p50, p99));
        Console.WriteLine($"run {run + 1} {(withMusic ? "with music   " : "without music")}: p50 {p50:0.000} ms, p99 {p99:0.000} ms, max {times[^1]:0.000} ms; process {cpu:0} ms of processor a second; load {LoadAverage()}");
    }
}
runtime.Audio.StopMusic();
File.Delete(alsa);
double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
var stillP99 = Median(results.Where(r => !r.Music).Select(r => r.P99));
var musicP99 = Median(results.Where(r => r.Music).Select(r => r.P99));
var stillP50 = Median(results.Where(r => !r.Music).Select(r => r.P50));
var musicP50 = Median(results.Where(r => r.Music).Select(r => r.P50));
Console.WriteLine($"median p50: without music {stillP50:0.000} ms, with music {musicP50:0.000} ms");
Console.WriteLine($"median p99: without music {stillP99:0.000} ms, with music {musicP99:0.000} ms, ratio {musicP99 / stillP99:0.00} (goal at most 1.10)");
Console.WriteLine($"load average at the end: {LoadAverage()}");
return 0;

// The 1-, 5- and 15-minute load averages, as uptime prints them.
static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

internal static partial class Native
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int setenv(string name, string value, int overwrite);
}
