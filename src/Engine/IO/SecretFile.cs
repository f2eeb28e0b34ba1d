using System.Globalization;
using System.Text;

namespace Orvanta.Engine.IO;

/// <summary>
/// Files that hold secrets (signing keys): created readable by their owner only from the
/// first byte, replaced whole, and refused when other users can read them, because a key
/// that others could read must be treated as known to them.
/// </summary>
public static class SecretFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersMayAccess = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Writes the text through a temporary file that is created with mode 0600, then moved into place.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>Reads the whole file, trimmed, after <see cref="Problem"/> found nothing wrong with it.</summary>
    public static string ReadAllText(string path, string what)
    {
        if (Problem(path, what) is { } problem)
        {
            throw new SecretFileException(path, problem);
        }
        return File.ReadAllText(path, Encoding.UTF8).Trim();
    }

    /// <summary>Says what is wrong with a secret file (missing, not a file, readable by others), or null.</summary>
    public static string? Problem(string path, string what)
    {
        if (Directory.Exists(path))
        {
            return $"The {what} file '{path}' is a folder; name the file that holds the key.";
        }
        if (!File.Exists(path))
        {
            return $"The {what} file '{path}' does not exist.";
        }
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersMayAccess) != 0)
        {
            var octal = Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
            return string.Create(CultureInfo.InvariantCulture,
                $"The {what} file '{path}' can be read by other users (mode {octal}); make it readable by its owner only: chmod 600 '{path}' (and consider the key known to others: make a new one).");
        }
        return null;
    }
}
