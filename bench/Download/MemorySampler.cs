using System.Diagnostics;

namespace Orvanta.Bench.Download;

/// <summary>
/// Samples the process's memory every 50 ms on a thread of its own, so the peak is seen even
/// while the main thread sleeps between frames. Stops when disposed or after its time limit.
/// </summary>
public sealed class MemorySampler : IDisposable
{
    private readonly Thread _thread;
    private readonly TimeSpan _limit;
    private volatile bool _stop;
    private MemorySample _peak;

    public MemorySampler(TimeSpan limit)
    {
        _limit = limit;
        _peak = Sample();
        _thread = new Thread(Run) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    public int Samples { get; private set; }

    /// <summary>The highest value of each reading since the sampler started.</summary>
    public MemorySample Peak
    {
        get
        {
            lock (_thread)
            {
                return _peak;
            }
        }
    }

    public static MemorySample Sample()
    {
        using var process = Process.GetCurrentProcess();
        return new MemorySample(process.WorkingSet64, process.PrivateMemorySize64, GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    /// <summary>The kernel's own high-water mark of the resident set (VmHWM), which no sampling interval can miss.</summary>
    public static long KernelPeakResident()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return 0;
        }
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                return long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    private void Run()
    {
        var watch = Stopwatch.StartNew();
        while (!_stop && watch.Elapsed < _limit)
        {
            Thread.Sleep(50);
            var sample = Sample();
            lock (_thread)
            {
                _peak = MemorySample.Max(_peak, sample);
                Samples++;
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
        var last = Sample();
        lock (_thread)
        {
            _peak = MemorySample.Max(_peak, last);
        }
    }
}
