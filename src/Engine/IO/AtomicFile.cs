using System.Text;

namespace Orvanta.Engine.IO;

/// <summary>
/// Writes files so that a crash leaves either the old file or the new one, never half of either:
/// the new content goes to a temporary file beside the target, reaches the disk, and is then moved
/// over it. With <c>ownerOnly</c> the temporary file is created with mode 0600 from its first byte,
/// so the file that lands in place never was readable by others, even while it was being written.
/// A missing folder is made with the usual mode either way; one that must be owner-only is made
/// first with <see cref="OwnerOnlyAccess.CreateFolder"/>.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, bool ownerOnly = false) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), ownerOnly);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) =>
        Write(path, bytes, static (stream, content) => stream.Write(content), ownerOnly);

    /// <summary>
    /// Writes what <paramref name="write"/> writes to the stream it is given, for content made
    /// piece by piece; when it throws, the old file stays as it was and the exception goes on.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        Write(path, write, static (stream, writer) => writer(stream), ownerOnly);
    }

    private static void Write<TState>(string path, TState state, Action<Stream, TState> write, bool ownerOnly)
        where TState : allows ref struct
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = ownerOnly
            ? OwnerOnlyAccess.StreamOptions(FileMode.CreateNew, FileAccess.Write, FileShare.None)
            : new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
