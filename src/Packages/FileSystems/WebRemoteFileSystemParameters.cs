namespace Orvanta.Packages.FileSystems;

/// <summary>Files fetched from the content server into memory when they are needed; nothing is kept on disk.</summary>
public sealed class WebRemoteFileSystemParameters : FileSystemParameters
{
    public WebRemoteFileSystemParameters(IRemoteServices remoteServices)
    {
        RemoteServices = remoteServices ?? throw new ArgumentNullException(nameof(remoteServices));
    }

    public IRemoteServices RemoteServices { get; }
}
