/*
 * Reads a file, checks its leading bytes and then decodes it in full, with each failing step
 * giving its own message. Problem runs the same steps through TryDecode and drops the pixels.
 */
using StbImageSharp;

namespace Orvanta.Tools.Pack;

/// <summary>Decodes PNG files for the builder, turning a broken or unreadable file into a problem that names it.</summary>
internal static class PngCheck
{
    public static string? Problem(string file) => TryDecode(file, out _, out var problem) ? null : problem;

    /// <summary>
    /// The image is null when this returns false, so use it only after true; problem is then empty.
    /// </summary>
    public static bool TryDecode(string file, out ImageResult image, out string problem)
    {
        image = null!;
        problem = "";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{file}' cannot be read: {e.Message}";
            return false;
        }
        // The decoder also accepts other formats such as JPEG, so a renamed file has to be refused
        // here. The length test comes first to keep the indexing in range.
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
        {
            problem = $"'{file}' is not a PNG image.";
            return false;
        }
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"'{file}' is not a readable PNG image: {e.Message}";
            return false;
        }
    }
}
