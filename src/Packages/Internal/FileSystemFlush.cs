using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Forces everything written to one file system to disk with a single call where the platform
/// has one (Linux's syncfs), so a batch of thousands of small files costs one flush instead of
/// one per file. Elsewhere the caller flushes file by file.
/// </summary>
internal static class FileSystemFlush
{
    /// <summary>Flushes the file system holding <paramref name="anyFileOnIt"/>; false when the platform cannot, so nothing was forced.</summary>
    public static bool TryFlushFileSystemOf(string anyFileOnIt)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        using SafeFileHandle handle = File.OpenHandle(anyFileOnIt, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (SyncFs((int)handle.DangerousGetHandle()) != 0)
            {
                throw new IOException($"The file system holding '{anyFileOnIt}' could not be forced to disk (error {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
        return true;
    }

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFs(int fd);
}
