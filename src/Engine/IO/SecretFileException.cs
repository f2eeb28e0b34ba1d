namespace Orvanta.Engine.IO;

/// <summary>A secret file that may not be used: missing, not a file, or readable by other users.</summary>
public sealed class SecretFileException : IOException
{
    public SecretFileException(string path, string message)
        : base(message)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
