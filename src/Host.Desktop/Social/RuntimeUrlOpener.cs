using Orvanta.Engine;
using Orvanta.Engine.Platform;

namespace Orvanta.Host.Desktop.Social;

/// <summary>Opens through whichever opener the runtime has at the moment, so a recorder put in later is used.</summary>
public sealed class RuntimeUrlOpener : IUrlOpener
{
    private readonly EngineRuntime _runtime;

    public RuntimeUrlOpener(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    public void Open(string url) => _runtime.UrlOpener.Open(url);
}
