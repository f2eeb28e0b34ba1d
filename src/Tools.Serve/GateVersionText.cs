namespace Orvanta.Tools.Serve;

/// <summary>
/// The gate's version text as it is answered: the version alone. The shell compares the text it is
/// given with its own version exactly, so a line break after it ("1.2.0\n", what echo writes) would
/// read as a newer version for ever and lock every player out; the gate takes such white space off
/// whatever wrote it (the file, <c>--gate-version</c> or <c>POST /_gate</c>).
/// </summary>
public static class GateVersionText
{
    /// <summary>The most a version file may hold; more is not a version put there on purpose.</summary>
    public const int MaxFileBytes = 1024;

    /// <summary>The text without a byte-order mark and the white space around it.</summary>
    public static string Clean(string text) => text.TrimStart('\uFEFF').Trim();

    /// <summary>Reads a version file of the gate folder, or null with the reason it cannot be answered.</summary>
    public static string? ReadFile(string path, out string problem)
    {
        problem = "";
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            problem = "not found";
            return null;
        }
        if (info.Length > MaxFileBytes)
        {
            problem = $"the gate version text is {info.Length} bytes; it must hold the version alone";
            return null;
        }
        var text = Clean(File.ReadAllText(path));
        if (text.Length == 0)
        {
            problem = "the gate version text is empty";
            return null;
        }
        return text;
    }
}
