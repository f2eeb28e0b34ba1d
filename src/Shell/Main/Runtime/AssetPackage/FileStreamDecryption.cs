using Orvanta.Engine.Bundles;
using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// Opens bundles of the XOR form through a <see cref="BundleStream"/>, which undoes the XOR
/// while the engine reads through its managed buffer. The stream goes back with the bundle so
/// the package system keeps it open as long as the bundle and disposes it afterwards.
/// </summary>
public sealed class FileStreamDecryption : IDecryptionServices
{
    /// <summary>The managed read buffer of every stream load, so each read unscrambles at most this many bytes.</summary>
    public const int ManagedReadBufferSize = 1024;

    private readonly byte? _key;

    /// <summary>Reads with <see cref="BundleStream.KEY"/> of the run current when each bundle is opened.</summary>
    public FileStreamDecryption()
    {
    }

    /// <summary>Reads with the given key of the XOR form, whichever run opens the bundles.</summary>
    public FileStreamDecryption(byte key)
    {
        _key = key;
    }

    /// <summary>
    /// Loads the bundle now through an unscrambling stream that goes back with it, so the package
    /// system disposes the stream with the bundle.
    /// </summary>
    public BundleLoadResult LoadBundle(BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        var stream = Open(fileInfo);
        try
        {
            return new BundleLoadResult(Bundle: Bundle.LoadFromStream(stream, fileInfo.Crc, ManagedReadBufferSize), Stream: stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Starts loading the bundle through an unscrambling stream that goes back with the request.</summary>
    public BundleLoadResult LoadBundleAsync(BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        var stream = Open(fileInfo);
        return new BundleLoadResult(Request: Bundle.LoadFromStreamAsync(stream, fileInfo.Crc, ManagedReadBufferSize), Stream: stream);
    }

    /// <summary>
    /// Tries the file's bytes as they are, for a bundle that was stored plain although the
    /// XOR form was expected.
    /// </summary>
    public BundleLoadResult LoadBundleFallback(BundleFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        return new BundleLoadResult(Bundle: Bundle.LoadFromMemory(File.ReadAllBytes(fileInfo.LocalPath), fileInfo.Crc));
    }

    /// <summary>Refused: a package of the XOR form holds bundles only.</summary>
    public byte[] ReadFileData(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("XOR-form packages hold bundles only; raw file reads are not supported.");

    /// <summary>Refused: a package of the XOR form holds bundles only.</summary>
    public string ReadFileText(BundleFileInfo fileInfo) =>
        throw new NotImplementedException("XOR-form packages hold bundles only; raw file reads are not supported.");

    /// <summary>The managed read buffer of every stream load (<see cref="ManagedReadBufferSize"/>).</summary>
    public int GetManagedReadBufferSize() => ManagedReadBufferSize;

    private BundleStream Open(BundleFileInfo fileInfo) =>
        new(fileInfo.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, _key ?? BundleStream.KEY);
}
