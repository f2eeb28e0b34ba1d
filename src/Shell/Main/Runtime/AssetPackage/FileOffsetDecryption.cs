using Orvanta.Engine.Bundles;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Opens downloaded bundles of the offset form: a 32-byte prefix that is never read, then the
/// engine bundle. The cache file system of the Host play mode hands every bundle to it.
/// </summary>
public sealed class FileOffsetDecryption : IDecryptionServices
{
    /// <summary>Where the engine bundle starts in every file of the offset form.</summary>
    public const int Offset = 32;

    /// <summary>Loads the engine bundle that starts <see cref="Offset"/> bytes into the file, now.</summary>
    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        return new BundleLoadResult(Bundle: Bundle.LoadFromFile(fileInfo.LocalPath, fileInfo.Crc, Offset));
    }

    /// <summary>Starts loading the engine bundle that starts <see cref="Offset"/> bytes into the file.</summary>
    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        return new BundleLoadResult(Request: Bundle.LoadFromFileAsync(fileInfo.LocalPath, fileInfo.Crc, Offset));
    }

    /// <summary>There is no second way to read an offset-form file, so a failed load stays failed.</summary>
    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo) => BundleLoadResult.Empty;

    /// <summary>Refused: a package of the offset form holds bundles only.</summary>
    public byte[] ReadFileData(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("Offset-form packages hold bundles only; raw file reads are not supported.");

    /// <summary>Refused: a package of the offset form holds bundles only.</summary>
    public string ReadFileText(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("Offset-form packages hold bundles only; raw file reads are not supported.");

    /// <summary>The 32 bytes of prefix that every file of the offset form carries.</summary>
    public long GetFileOffset() => Offset;
}
