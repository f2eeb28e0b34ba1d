namespace Orvanta.Packages.Formats;

/// <summary>A package file was refused: unsigned, altered, damaged, too new, or naming a path it may not.</summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string message)
        : base(message)
    {
    }

    public PackageFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
