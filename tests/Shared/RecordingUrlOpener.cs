using System.Threading.Channels;
using Orvanta.Engine.Platform;

namespace Orvanta.Tests.Shared;

/// <summary>
/// Stands in for the system's browser: records what it is asked to open, in order, refuses the
/// schemes it is told to (the way the system's opener refuses a store link no application
/// takes), and may act as a browser does with each address it opens.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly HashSet<string> _refused;
    private readonly Channel<string> _opened = Channel.CreateUnbounded<string>();
    private readonly List<string> _asked = new();
    private readonly List<string> _all = new();

    public RecordingUrlOpener(params string[] refusedSchemes)
    {
        _refused = new HashSet<string>(refusedSchemes, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>What the "browser" does with an address it opens, on its own task.</summary>
    public Func<string, Task>? Browse { get; set; }

    public List<Task> Browsing { get; } = new();

    /// <summary>Every address asked for, refused ones included.</summary>
    public IReadOnlyList<string> Asked
    {
        get
        {
            lock (_all)
            {
                return _asked.ToList();
            }
        }
    }

    /// <summary>The addresses that were handed on.</summary>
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
        var scheme = url.Split(':', 2)[0];
        lock (_all)
        {
            _asked.Add(url);
            if (_refused.Contains(scheme))
            {
                throw new UrlOpenException(url, $"No application takes '{scheme}:' links.");
            }
            _all.Add(url);
            if (Browse is { } browse)
            {
                Browsing.Add(Task.Run(() => browse(url)));
            }
        }
        _opened.Writer.TryWrite(url);
    }

    /// <summary>The next address handed on; a test that waits longer than half a minute fails.</summary>
    public async Task<string> NextAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await _opened.Reader.ReadAsync(timeout.Token);
    }
}
