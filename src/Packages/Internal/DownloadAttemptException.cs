namespace Orvanta.Packages.Internal;

/// <summary>One attempt at one file failed; the failure says why, and the file is tried again while retries remain.</summary>
internal sealed class DownloadAttemptException : PackageFailureException
{
    public DownloadAttemptException(PackageFailure failure)
        : base(failure)
    {
    }
}
