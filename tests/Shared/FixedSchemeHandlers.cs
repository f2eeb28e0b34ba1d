using Orvanta.Engine.Platform;

namespace Orvanta.Tests.Shared;

/// <summary>A desktop whose registered link handlers are the schemes given, and which counts the questions.</summary>
public sealed class FixedSchemeHandlers : ISchemeHandlers
{
    private readonly HashSet<string> _schemes;

    public FixedSchemeHandlers(params string[] schemes)
    {
        _schemes = new HashSet<string>(schemes, StringComparer.OrdinalIgnoreCase);
    }

    public List<string> Asked { get; } = new();

    public bool HasHandler(string scheme)
    {
        Asked.Add(scheme);
        return _schemes.Contains(scheme);
    }
}
