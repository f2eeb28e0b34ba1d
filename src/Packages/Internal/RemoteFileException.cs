namespace Orvanta.Packages.Internal;

/// <summary>A file could not be fetched; the failure says why, without the address's signature.</summary>
internal sealed class RemoteFileException : PackageFailureException
{
    public RemoteFileException(PackageFailure failure)
        : base(failure)
    {
    }
}
