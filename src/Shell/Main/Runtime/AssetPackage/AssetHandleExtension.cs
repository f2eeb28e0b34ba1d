using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>Lets game code finish a pending load at once and keep chaining on the handle.</summary>
public static class AssetHandleExtension
{
    /// <summary>Completes the handle's load now, blocking the caller until it has, and returns the same handle.</summary>
    public static AssetHandle WaitForAsyncOperationComplete(this AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return handle.WaitForAsyncComplete();
    }
}
