namespace Orvanta.Packages.Internal;

/// <summary>A file could not be fetched; the message says why, without the address's signature.</summary>
internal sealed class RemoteFileException : Exception
{
    public RemoteFileException(string message)
        : base(message)
    {
    }
}
