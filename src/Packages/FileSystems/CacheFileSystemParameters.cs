namespace Orvanta.Packages.FileSystems;

/// <summary>
/// Downloaded files, kept in the user's data folder (<c>&lt;DataDirectory&gt;/Packages/&lt;PackageName&gt;/</c>
/// unless <see cref="RootFolder"/> says otherwise), fetched from the addresses the remote services give.
/// </summary>
public sealed class CacheFileSystemParameters : FileSystemParameters
{
    public CacheFileSystemParameters(IRemoteServices remoteServices, IDecryptionServices? decryptionServices = null)
    {
        RemoteServices = remoteServices ?? throw new ArgumentNullException(nameof(remoteServices));
        DecryptionServices = decryptionServices;
    }

    public IRemoteServices RemoteServices { get; }

    /// <summary>Opens the downloaded bundle files; null reads them as plain engine bundles.</summary>
    public IDecryptionServices? DecryptionServices { get; }

    public string? RootFolder { get; set; }
}
