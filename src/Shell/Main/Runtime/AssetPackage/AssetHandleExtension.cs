using Orvanta.Packages;

namespace Orvanta.Shell;

public static class AssetHandleExtension
{
    /// <summary>Forces the pending load to complete now, blocking the caller; returns the handle for chaining.</summary>
    public static AssetHandle WaitForAsyncOperationComplete(this AssetHandle handle)
    {
        handle.WaitForAsyncComplete();
        return handle;
    }
}
