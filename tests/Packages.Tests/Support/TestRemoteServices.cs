namespace Orvanta.Packages.Tests.Support;

/// <summary>Remote services that put a file name under a main and a fallback base address, as the shell's do (minus the signature).</summary>
public sealed class TestRemoteServices(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
