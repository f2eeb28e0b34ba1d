/*
 * Opens bundles at a fixed 32-byte offset in place of decrypting them, which suits packages whose
 * file form puts 32 bytes before the bundle.
 */
using Orvanta.Engine.Bundles;

namespace Orvanta.Packages.Tests.Support;

/// <summary>A decryption service for bundles stored 32 bytes into their files, counting its calls.</summary>
public sealed class OffsetDecryption : IDecryptionServices
{
    /// <summary>
    /// Counts synchronous and asynchronous loads together; the fallback is not counted.
    /// </summary>
    public int Loads { get; private set; }

    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        Loads++;
        return new(Bundle.LoadFromFile(fileInfo.LocalPath, fileInfo.Crc, 32));
    }

    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo)
    {
        Loads++;
        return new(Request: Bundle.LoadFromFileAsync(fileInfo.LocalPath, fileInfo.Crc, 32));
    }

    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo) => BundleLoadResult.Empty;

    public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public string ReadFileText(BundleFileInfo fileInfo) => throw new NotImplementedException();

    /// <summary>
    /// Must equal the offset passed in both load methods and the prefix length used when
    /// publishing.
    /// </summary>
    public long GetFileOffset() => 32;
}
