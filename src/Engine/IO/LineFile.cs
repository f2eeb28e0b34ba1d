namespace Orvanta.Engine.IO;

/// <summary>Files of whole lines that grow by appending (journals, queues), where a kill in the middle of an append leaves a last line without its line end.</summary>
public static class LineFile
{
    /// <summary>
    /// True when the file exists, is not empty and does not end in a line end: its last line was
    /// cut short, and the next append must start on a fresh line or it would be glued to it.
    /// </summary>
    public static bool EndsMidLine(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0)
        {
            return false;
        }
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }
}
