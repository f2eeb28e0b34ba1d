using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Internal;

/// <summary>
/// What a transfer hands the committer: the digest taken on the way, and, for a small file
/// written without a name, the open file that its commit names. Disposing it closes that file; one
/// never named then vanishes, so nothing is left to clean up.
/// </summary>
internal sealed class FetchedBundle : IDisposable
{
    public FetchedBundle(BundleDigest digest, SafeFileHandle? unnamed = null)
    {
        Digest = digest;
        Unnamed = unnamed;
    }

    public BundleDigest Digest { get; }

    /// <summary>The file written without a name, or null when the bytes are in the bundle's named partial.</summary>
    public SafeFileHandle? Unnamed { get; }

    public void Dispose() => Unnamed?.Dispose();
}
