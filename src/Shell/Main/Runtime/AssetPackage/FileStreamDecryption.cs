using Orvanta.Engine.Bundles;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>Opens bundles stored with every byte XORed with the one-byte key, reading them through <see cref="BundleStream"/>.</summary>
public sealed class FileStreamDecryption : IDecryptionServices
{
    public const int ManagedReadBufferSize = 1024;

    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        var stream = new BundleStream(fileInfo.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new BundleLoadResult(Bundle.LoadFromStream(stream, fileInfo.Crc, ManagedReadBufferSize), Stream: stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo)
    {
        var stream = new BundleStream(fileInfo.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return new BundleLoadResult(Request: Bundle.LoadFromStreamAsync(stream, fileInfo.Crc, ManagedReadBufferSize), Stream: stream);
    }

    /// <summary>Hands the file's bytes to the engine as they are, without undoing the XOR.</summary>
    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo) =>
        new(Bundle.LoadFromMemory(File.ReadAllBytes(fileInfo.LocalPath)));

    public byte[] ReadFileData(BundleFileInfo fileInfo) => throw new NotImplementedException("XOR-form packages hold bundles only; raw file data cannot be read through FileStreamDecryption.");

    public string ReadFileText(BundleFileInfo fileInfo) => throw new NotImplementedException("XOR-form packages hold bundles only; raw file text cannot be read through FileStreamDecryption.");

    public int GetManagedReadBufferSize() => ManagedReadBufferSize;
}
