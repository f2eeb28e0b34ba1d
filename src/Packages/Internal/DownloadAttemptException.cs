namespace Orvanta.Packages.Internal;

/// <summary>One attempt at one file failed; the message says why, and the file is tried again while retries remain.</summary>
internal sealed class DownloadAttemptException : Exception
{
    public DownloadAttemptException(string message)
        : base(message)
    {
    }
}
