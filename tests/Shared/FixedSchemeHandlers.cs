using System.Collections.Concurrent;
using Orvanta.Engine.Platform;

namespace Orvanta.Tests.Shared;

/// <summary>A desktop whose registered link handlers are the schemes given (a test may change them), and which counts the questions.</summary>
public sealed class FixedSchemeHandlers : ISchemeHandlers
{
    public FixedSchemeHandlers(params string[] schemes)
    {
        Registered = new HashSet<string>(schemes, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The schemes that have an application; change it only while nothing is asking.</summary>
    public HashSet<string> Registered { get; }

    /// <summary>Every question in order; plug-ins ask from their own threads too.</summary>
    public ConcurrentQueue<string> Asked { get; } = new();

    public bool HasHandler(string scheme)
    {
        Asked.Enqueue(scheme);
        return Registered.Contains(scheme);
    }
}
