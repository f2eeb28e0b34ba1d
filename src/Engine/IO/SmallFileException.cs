namespace Orvanta.Engine.IO;

/// <summary>A small file that may not be read: missing, a folder, a device or pipe, empty, or longer than its kind can be.</summary>
public sealed class SmallFileException : IOException
{
    public SmallFileException(string path, string message)
        : base(message)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
