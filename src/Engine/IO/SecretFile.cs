using System.Globalization;

namespace Orvanta.Engine.IO;

/// <summary>
/// Reads files that hold secrets (signing keys), refusing one that other users can read, because
/// a key that others could read must be treated as known to them. Secrets are written with
/// <see cref="AtomicFile"/> and its owner-only option.
/// </summary>
public static class SecretFile
{
    /// <summary>The most a key file holds: a key in PEM is a few hundred bytes.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Reads the whole file, trimmed, after <see cref="Problem"/> found nothing wrong with it.</summary>
    public static string ReadAllText(string path, string what)
    {
        if (Problem(path, what) is { } problem)
        {
            throw new SecretFileException(path, problem);
        }
        try
        {
            return SmallFile.ReadAllText(path, MaxBytes, what).Trim();
        }
        catch (SmallFileException e)
        {
            throw new SecretFileException(path, e.Message);
        }
    }

    /// <summary>Says what is wrong with a secret file (missing, not a regular file, too long, readable by others), or null.</summary>
    public static string? Problem(string path, string what)
    {
        if (Directory.Exists(path))
        {
            return $"The {what} file '{path}' is a folder; name the file that holds the key.";
        }
        if (SmallFile.Problem(path, MaxBytes, what) is { } notSmall)
        {
            return notSmall;
        }
        if (OwnerOnlyAccess.IsOpenToOthers(path, out var mode))
        {
            var octal = Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
            return string.Create(CultureInfo.InvariantCulture,
                $"The {what} file '{path}' can be read by other users (mode {octal}); make it readable by its owner only: chmod 600 '{path}' (and consider the key known to others: make a new one).");
        }
        return null;
    }
}
