namespace Orvanta.Packages.FileSystems;

/// <summary>One file system a package reads from; a parameter set combines one or more.</summary>
public abstract class FileSystemParameters
{
    private protected FileSystemParameters()
    {
    }
}
