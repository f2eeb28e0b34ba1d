namespace Orvanta.Engine.Bundles;

/// <summary>A bundle that starts <c>offset</c> bytes into a file; the file stays open until the bundle is unloaded.</summary>
internal sealed class FileBundleSource : BundleSource
{
    private readonly FileStream _file;
    private readonly long _offset;
    private readonly string _path;

    public FileBundleSource(string path, long offset)
    {
        _path = path;
        _offset = offset;
        try
        {
            _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleLoadException($"The bundle file '{path}' cannot be opened: {e.Message}", e);
        }
        // The length is read before the file is closed: a damaged download must end in the loader's
        // own failure, never in a disposed-object crash.
        var length = _file.Length;
        if (length < offset)
        {
            _file.Dispose();
            throw new BundleLoadException($"The bundle file '{path}' is {length} bytes, shorter than its offset {offset}.");
        }
        Length = length - offset;
    }

    public override long Length { get; }

    public override void Read(long position, Span<byte> destination)
    {
        var done = 0;
        while (done < destination.Length)
        {
            var n = RandomAccess.Read(_file.SafeFileHandle, destination[done..], _offset + position + done);
            if (n == 0)
            {
                throw new BundleLoadException($"The bundle file '{_path}' ended early.");
            }
            done += n;
        }
    }

    public override void Dispose()
    {
        _file.Dispose();
        base.Dispose();
    }
}
