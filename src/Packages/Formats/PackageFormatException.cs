namespace Orvanta.Packages.Formats;

/// <summary>A package file was refused: unsigned, altered, damaged, too new, or naming a path it may not. <see cref="PackageFailureException.Failure"/> says which.</summary>
public sealed class PackageFormatException : PackageFailureException
{
    /// <summary>A damaged or rule-breaking file (<see cref="PackageFailureKind.Malformed"/>).</summary>
    public PackageFormatException(string message)
        : base(new PackageFailure(PackageFailureKind.Malformed, message))
    {
    }

    /// <summary>A damaged or unreadable file (<see cref="PackageFailureKind.Malformed"/>), with what the reader met.</summary>
    public PackageFormatException(string message, Exception inner)
        : base(new PackageFailure(PackageFailureKind.Malformed, message) { Inner = inner })
    {
    }

    /// <summary>A refusal of the kind and with the facts <paramref name="failure"/> gives.</summary>
    public PackageFormatException(PackageFailure failure)
        : base(failure)
    {
    }
}
