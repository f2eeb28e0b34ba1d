using Orvanta.Engine.Platform;

namespace Orvanta.Tests.Shared;

/// <summary>
/// An address opener that records what it is asked to open, in order, and refuses the schemes
/// it is told to, the way the system's opener refuses a store link no application takes.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly HashSet<string> _refused;

    public RecordingUrlOpener(params string[] refusedSchemes)
    {
        _refused = new HashSet<string>(refusedSchemes, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Every address asked for, refused ones included.</summary>
    public List<string> Asked { get; } = new();

    /// <summary>The addresses that were handed on.</summary>
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Asked.Add(url);
        var scheme = url.Split(':', 2)[0];
        if (_refused.Contains(scheme))
        {
            throw new UrlOpenException(url, $"No application takes '{scheme}:' links.");
        }
        Opened.Add(url);
    }
}
