using System.Globalization;
using System.Text;

namespace Orvanta.Engine.IO;

/// <summary>
/// Reads the small files a person names or the shell keeps (settings, keys, preferences) whole,
/// and only when they are what such a file is: a regular file, not empty, not longer than its kind
/// can be. A device or a pipe in its place (<c>--settings /dev/zero</c>, a key file that is a FIFO,
/// a preference file linked to <c>/dev/urandom</c>) is refused by name before it is opened, rather
/// than read until the memory runs out or waited on for ever.
/// </summary>
public static class SmallFile
{
    /// <summary>Reads the file, or throws <see cref="SmallFileException"/> (an <see cref="IOException"/>) whose message names it and says what is wrong.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string what)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (Fault(path, maxBytes) is { } fault)
        {
            throw new SmallFileException(path, Message(path, what, fault));
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        // The name may have been given to something else since the look above: the open file decides.
        if (!stream.CanSeek || stream.Length == 0 || stream.Length > maxBytes)
        {
            throw new SmallFileException(path, Message(path, what, stream.CanSeek && stream.Length > maxBytes ? TooLong(stream.Length, maxBytes) : NotRegular));
        }
        var bytes = new byte[stream.Length];
        var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The file as UTF-8 text, without a byte-order mark.</summary>
    public static string ReadAllText(string path, long maxBytes, string what)
    {
        var bytes = ReadAllBytes(path, maxBytes, what);
        var span = bytes.AsSpan();
        return new UTF8Encoding(false).GetString(span.StartsWith("\uFEFF"u8) ? span[3..] : span);
    }

    /// <summary>What keeps the file from being read, as a sentence that names it, or null.</summary>
    public static string? Problem(string path, long maxBytes, string what) =>
        Fault(path, maxBytes) is { } fault ? Message(path, what, fault) : null;

    /// <summary>
    /// What keeps the file from being read, as a short reason ("it is a folder", "it does not exist",
    /// "it is empty or not a regular file ...", "it is N bytes, ..."), or null. Links are followed.
    /// </summary>
    public static string? Fault(string path, long maxBytes)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder";
        }
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            // A link's own length says nothing of what it leads to.
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }
        if (!info.Exists)
        {
            return "it does not exist";
        }
        // A device, a pipe or a socket has no length of its own: anything without content is refused unopened.
        var length = ((FileInfo)info).Length;
        if (length == 0)
        {
            return NotRegular;
        }
        return length > maxBytes ? TooLong(length, maxBytes) : null;
    }

    private const string NotRegular = "it is empty or not a regular file (a device or a pipe, for example)";

    private static string TooLong(long length, long maxBytes) => string.Create(CultureInfo.InvariantCulture,
        $"it is {length} bytes, more than such a file can be ({maxBytes} bytes)");

    private static string Message(string path, string what, string fault) =>
        fault == "it does not exist" ? $"The {what} file '{path}' does not exist." : $"The {what} file '{path}' cannot be used: {fault}; name the file that holds the {what}.";
}
