namespace Orvanta.Engine.IO;

/// <summary>
/// Files and folders only their owner may use (keys, sessions, queued player data): created with
/// mode 0600 (folders 0700) from the first byte, so there is no moment in which another user could
/// open them. Windows keeps its inherited access rules; the modes are left alone there.
/// </summary>
public static class OwnerOnlyAccess
{
    /// <summary>Read and write for the owner, nothing for anyone else (0600).</summary>
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner, nothing for anyone else (0700).</summary>
    public const UnixFileMode FolderPermissions = FilePermissions | UnixFileMode.UserExecute;

    private const UnixFileMode OthersMask =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder and any missing parents owner-only; a folder that exists keeps its mode.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderPermissions);
    }

    /// <summary>Stream options that create a new file owner-only; an existing file keeps its mode.</summary>
    public static FileStreamOptions StreamOptions(FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FilePermissions;
        }
        return options;
    }

    /// <summary>True when users other than the owner may read, write or run the file; its mode is given for messages.</summary>
    public static bool IsOpenToOthers(string path, out UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows())
        {
            mode = default;
            return false;
        }
        mode = File.GetUnixFileMode(path);
        return (mode & OthersMask) != 0;
    }
}
