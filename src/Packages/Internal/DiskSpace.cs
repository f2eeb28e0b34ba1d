using System.Globalization;

namespace Orvanta.Packages.Internal;

/// <summary>Recognises a full disk and says how much room a download still needs, so the player (and the log) learn what to free.</summary>
internal static class DiskSpace
{
    private const int NoSpaceErrno = 28;
    private const int DiskFullWindows = unchecked((int)0x80070070);
    private const int HandleDiskFullWindows = unchecked((int)0x80070027);

    public static bool IsFull(IOException e) => e.HResult is NoSpaceErrno or DiskFullWindows or HandleDiskFullWindows;

    /// <summary>The full disk as a failure: the folder, the bytes still needed (expected) and the bytes free (actual, when the disk says).</summary>
    public static PackageFailure Describe(IOException e, string folder, long stillNeeded)
    {
        long? free = null;
        try
        {
            free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception probe) when (probe is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        var freeText = free is { } bytes ? string.Create(CultureInfo.InvariantCulture, $", {bytes:N0} bytes free") : "";
        return new PackageFailure(PackageFailureKind.DiskFull, string.Create(CultureInfo.InvariantCulture,
            $"the disk that holds the package cache ({folder}) is full ({e.Message}): the download needs {stillNeeded:N0} more bytes{freeText}; free at least that much and try again"))
        {
            File = folder,
            Expected = stillNeeded.ToString(CultureInfo.InvariantCulture),
            Actual = free?.ToString(CultureInfo.InvariantCulture),
            Inner = e,
        };
    }
}
