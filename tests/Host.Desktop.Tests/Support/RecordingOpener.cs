using System.Threading.Channels;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>Stands in for the system's browser: records each address, and may act as the browser does.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    private readonly Channel<string> _opened = Channel.CreateUnbounded<string>();
    private readonly List<string> _all = new();

    /// <summary>What the "browser" does with an address, on its own task.</summary>
    public Func<string, Task>? Browse { get; set; }

    public List<Task> Browsing { get; } = new();

    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_all)
            {
                return _all.ToList();
            }
        }
    }

    public void Open(string url)
    {
        lock (_all)
        {
            _all.Add(url);
            if (Browse is { } browse)
            {
                Browsing.Add(Task.Run(() => browse(url)));
            }
        }
        _opened.Writer.TryWrite(url);
    }

    public async Task<string> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await _opened.Reader.ReadAsync(timeout.Token);
    }
}
