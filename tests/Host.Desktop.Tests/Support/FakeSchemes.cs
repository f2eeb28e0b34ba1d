/*
 * Answers scheme lookups from a set the test fills, ignoring letter case, and queues each scheme
 * asked about, whether or not it is registered.
 */
using System.Collections.Concurrent;
using Orvanta.Host.Desktop.Social;

namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>A desktop whose link scheme handlers the test decides.</summary>
public sealed class FakeSchemes : ISchemeHandlerLookup
{
    public HashSet<string> Registered { get; } = new(StringComparer.OrdinalIgnoreCase);

    public ConcurrentQueue<string> Asked { get; } = new();

    public bool HasHandler(string scheme)
    {
        Asked.Enqueue(scheme);
        return Registered.Contains(scheme);
    }
}
