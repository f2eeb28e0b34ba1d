namespace Orvanta.Packages.Tests.Support;

/// <summary>Releases a handle at the end of a using block, so a failed assertion does not leave its bundle open.</summary>
public sealed class HandleScope(AssetHandle handle) : IDisposable
{
    public AssetHandle Handle { get; } = handle;

    public void Dispose() => Handle.Release();
}
