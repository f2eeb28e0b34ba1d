namespace Orvanta.Packages;

/// <summary>
/// Opens bundle files that are stored in a form of their own (a prefix, an XOR form). Each load
/// maps onto one of the engine's bundle loads: from a file at an offset, from a transforming
/// stream through a managed read buffer, or from memory. Called on the main thread.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>Loads the bundle now.</summary>
    BundleLoadResult LoadBundle(BundleFileInfo fileInfo);

    /// <summary>Starts loading the bundle; the result carries the running request.</summary>
    BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo);

    /// <summary>Tried once when a load gave no bundle; an empty result means the load stays failed.</summary>
    BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo);

    /// <summary>Reads a raw file of the package; services that serve only bundles throw <see cref="NotImplementedException"/>.</summary>
    byte[] ReadFileData(BundleFileInfo fileInfo);

    /// <summary>Reads a text file of the package; services that serve only bundles throw <see cref="NotImplementedException"/>.</summary>
    string ReadFileText(BundleFileInfo fileInfo);

    /// <summary>Where the engine bundle starts in each file (for tools and diagnostics); 0 when it does not apply.</summary>
    long GetFileOffset() => 0;

    /// <summary>The managed read buffer a stream load uses; 0 when it does not apply.</summary>
    int GetManagedReadBufferSize() => 0;
}
