using Orvanta.Engine.Bundles;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>Opens downloaded bundles whose engine bundle starts 32 bytes into the file.</summary>
public sealed class FileOffsetDecryption : IDecryptionServices
{
    public const long Offset = 32;

    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        try
        {
            return new BundleLoadResult(Bundle.LoadFromFile(fileInfo.LocalPath, fileInfo.Crc, Offset));
        }
        catch (Exception e) when (e is BundleLoadException or IOException)
        {
            // The engine's loader reports no bundle rather than failing the caller.
            return BundleLoadResult.Empty;
        }
    }

    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo) =>
        new(Request: Bundle.LoadFromFileAsync(fileInfo.LocalPath, fileInfo.Crc, Offset));

    /// <summary>Nothing to fall back on: a failed offset-form load stays failed.</summary>
    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo) => BundleLoadResult.Empty;

    public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotImplementedException("Offset-form packages hold bundles only; raw file data cannot be read through FileOffsetDecryption.");

    public string ReadFileText(BundleFileInfo fileInfo) => throw new NotImplementedException("Offset-form packages hold bundles only; raw file text cannot be read through FileOffsetDecryption.");

    public long GetFileOffset() => Offset;
}
