namespace Orvanta.Packages;

/// <summary>
/// Remote services whose two methods may be called from any thread, side by side (they read only
/// fixed values and a key). The downloader then makes each bundle's address on the worker that
/// fetches it; other remote services are called on the main thread, a batch of addresses at a time.
/// </summary>
public interface IConcurrentRemoteServices : IRemoteServices
{
}
