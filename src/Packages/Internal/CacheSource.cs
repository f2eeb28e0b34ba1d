namespace Orvanta.Packages.Internal;

/// <summary>The cache file system as a package uses it: its store, its remote services and its decryption service.</summary>
internal sealed record CacheSource(CacheStore Store, IRemoteServices Remote, IDecryptionServices? Decryption);
