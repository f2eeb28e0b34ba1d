using System.Globalization;
using System.Text;

namespace Orvanta.Engine.IO;

/// <summary>
/// A lock file held open with no sharing for as long as this object lives, so a second process
/// (or a second handle in this one) cannot open it meanwhile. The operating system lets go of it
/// when the process ends, however it ends, so a crash never leaves a stale lock behind.
/// </summary>
public sealed class ExclusiveFileLock : IDisposable
{
    private readonly FileStream _stream;

    private ExclusiveFileLock(string path, FileStream stream)
    {
        Path = path;
        _stream = stream;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock, or returns null when another process or handle holds it. Anything else that
    /// keeps the file from being opened is not a lock held by someone else and throws: a missing
    /// folder, a folder that cannot be written (read-only, no permission), a folder where the file
    /// should be. With <paramref name="ownerOnly"/> a new lock file is created with mode 0600.
    /// </summary>
    public static ExclusiveFileLock? TryTake(string path, bool ownerOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var options = ownerOnly
            ? OwnerOnlyAccess.StreamOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
            : new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        try
        {
            return new ExclusiveFileLock(path, new FileStream(path, options));
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the open failed because another handle holds the file: a sharing or lock violation
    /// on Windows, the refused lock (EWOULDBLOCK) elsewhere, where the error number is the HResult.
    /// </summary>
    internal static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows())
        {
            return (e.HResult & 0xFFFF) is ErrorSharingViolation or ErrorLockViolation;
        }
        return e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);
    }

    private const int ErrorSharingViolation = 32;
    private const int ErrorLockViolation = 33;
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;

    /// <summary>
    /// Takes the lock, trying again every few milliseconds for up to <paramref name="patience"/>
    /// while another holder keeps it (a holder that takes turns, not one that runs for long);
    /// null when it was still held at the end.
    /// </summary>
    public static ExclusiveFileLock? TryTake(string path, TimeSpan patience, bool ownerOnly = false)
    {
        var time = TimeProvider.System;
        var started = time.GetTimestamp();
        while (true)
        {
            if (TryTake(path, ownerOnly) is { } taken)
            {
                return taken;
            }
            if (time.GetElapsedTime(started) >= patience)
            {
                return null;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>Writes this process's id into the lock file, for a person who wants to know who holds it.</summary>
    public void RecordHolder()
    {
        _stream.SetLength(0);
        _stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        _stream.Flush();
    }

    public void Dispose() => _stream.Dispose();
}
