using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Opening a download's partial file and moving it into place with one system call each. On Linux
/// a file stream costs several more a file (the file system's type, a lock, its status, its
/// position) and a move asks for both files' status and the user's id first; a download of
/// thousands of small bundles pays them for every file. The cache's own lock keeps other runs
/// out, so the files need no locks of their own. Elsewhere the base library's calls are used
/// (open(2) takes its mode as a variadic argument, which a plain import passes right only on Linux's calling convention).
/// </summary>
internal static partial class PartialFiles
{
    private const int WriteOnly = 0x1;

    /// <summary>Opens a partial file for writing: <paramref name="mode"/> is <see cref="FileMode.CreateNew"/>, <see cref="FileMode.Create"/> or <see cref="FileMode.Append"/> (writes then go after what it holds).</summary>
    public static SafeFileHandle OpenForWrite(string path, FileMode mode)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenHandle(path, mode == FileMode.Append ? FileMode.OpenOrCreate : mode, FileAccess.Write, FileShare.ReadWrite);
        }
        var flags = WriteOnly | CloseOnExec | mode switch
        {
            FileMode.CreateNew => Create | Exclusive,
            FileMode.Create => Create | Truncate,
            FileMode.Append => Create,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "A partial file is made new, made again or continued."),
        };
        var fd = Open(path, flags, 0x1B6);
        if (fd < 0)
        {
            // Making a file fails with "no such entry" only when a folder on its path is missing.
            throw ErrorFor(Marshal.GetLastPInvokeError(), path, new DirectoryNotFoundException($"Could not find a part of the path '{path}'."));
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Writes all of <paramref name="data"/> at <paramref name="offset"/> of the open file at <paramref name="path"/>. On Linux this is the bare
    /// pwrite(2): the base library's write first asks the handle, once per file, whether it can seek.
    /// </summary>
    public static void WriteAt(SafeFileHandle handle, ReadOnlySpan<byte> data, long offset, string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.Write(handle, data, offset);
            return;
        }
        while (!data.IsEmpty)
        {
            var done = PWrite(handle, data, data.Length, offset);
            if (done < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == ErrorInterrupted)
                {
                    continue;
                }
                throw ErrorFor(errno, path, new FileNotFoundException($"Could not find file '{path}'.", path));
            }
            data = data[(int)done..];
            offset += done;
        }
    }

    /// <summary>Moves a file to its final name, replacing what is there, in one step.</summary>
    public static void MoveIntoPlace(string from, string to)
    {
        if (!OperatingSystem.IsLinux())
        {
            File.Move(from, to, overwrite: true);
            return;
        }
        if (Rename(from, to) != 0)
        {
            throw ErrorFor(Marshal.GetLastPInvokeError(), from, new FileNotFoundException($"Could not find file '{from}'.", from));
        }
    }

    /// <summary>
    /// Whether this system can make unnamed files and name them later: Linux, on a processor whose
    /// flag value is known here, with the table of open files (/proc) mounted. Asked once a store.
    /// </summary>
    public static bool UnnamedFilesPossible() =>
        OperatingSystem.IsLinux() && UnnamedFlag != 0 && Directory.Exists(OpenFilesFolder);

    /// <summary>
    /// Opens a file in <paramref name="folder"/> that has no name yet (O_TMPFILE), for a small
    /// download that is named once at its commit: one new entry in the folder instead of a
    /// partial's and then its rename. Null where the file system cannot make one, so the caller
    /// makes a named partial. Ask <see cref="UnnamedFilesPossible"/> first.
    /// </summary>
    public static SafeFileHandle? TryOpenUnnamed(string folder)
    {
        var fd = Open(folder, WriteOnly | CloseOnExec | UnnamedFlag, 0x1B6);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // Refused by a file system without unnamed files, or a kernel that reads the flag as "a folder" alone.
            if (errno is ErrorNotSupported or ErrorIsFolder or ErrorInvalid)
            {
                return null;
            }
            throw ErrorFor(errno, folder, new DirectoryNotFoundException($"Could not find a part of the path '{folder}'."));
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Gives a file opened by <see cref="TryOpenUnnamed"/> the name <paramref name="to"/>, replacing
    /// what is there as <see cref="MoveIntoPlace"/> does. Linked through the system's table of open
    /// files, which needs no privilege (linking the handle itself does).
    /// </summary>
    public static void Name(SafeFileHandle unnamed, string to)
    {
        var added = false;
        unnamed.DangerousAddRef(ref added);
        try
        {
            var source = OpenFilesFolder + "/" + unnamed.DangerousGetHandle().ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (LinkAt(AtWorkingFolder, source, AtWorkingFolder, to, FollowLink) == 0)
            {
                return;
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ErrorExists)
            {
                // A link never replaces: the old file goes first, and a kill between the two leaves a journal line with no file, which vouches for nothing.
                if (Unlink(to) != 0 && Marshal.GetLastPInvokeError() is var gone && gone != ErrorNoEntry)
                {
                    throw ErrorFor(gone, to, new FileNotFoundException($"Could not find file '{to}'.", to));
                }
                if (LinkAt(AtWorkingFolder, source, AtWorkingFolder, to, FollowLink) == 0)
                {
                    return;
                }
                errno = Marshal.GetLastPInvokeError();
            }
            throw ErrorFor(errno, to, new DirectoryNotFoundException($"Could not find a part of the path '{to}'."));
        }
        finally
        {
            if (added)
            {
                unnamed.DangerousRelease();
            }
        }
    }

    private const string OpenFilesFolder = "/proc/self/fd";

    // O_TMPFILE, which includes O_DIRECTORY, whose value differs between processors.
    private static int UnnamedFlag => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x410000,
        Architecture.Arm64 or Architecture.Arm => 0x404000,
        _ => 0,
    };

    private static Exception ErrorFor(int errno, string path, IOException missing) => errno switch
    {
        ErrorNoEntry => missing,
        ErrorAccess or ErrorPermission => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        // The HResult is the error number, as the base library's own exceptions carry it on these systems (a full disk is told by it).
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno),
    };

    private const int ErrorPermission = 1;
    private const int ErrorNoEntry = 2;
    private const int ErrorInterrupted = 4;
    private const int ErrorAccess = 13;
    private const int ErrorExists = 17;
    private const int ErrorIsFolder = 21;
    private const int ErrorInvalid = 22;
    private const int ErrorNotSupported = 95;

    // linkat(2): paths relative to the working folder, and a symbolic link (the table's entry) followed to its file.
    private const int AtWorkingFolder = -100;
    private const int FollowLink = 0x400;

    // The open(2) flags of Linux.
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int Truncate = 0x200;
    private const int CloseOnExec = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "pwrite", SetLastError = true)]
    private static partial nint PWrite(SafeFileHandle handle, ReadOnlySpan<byte> data, nint count, long offset);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "linkat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LinkAt(int fromFolder, string from, int toFolder, string to, int flags);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Unlink(string path);
}
