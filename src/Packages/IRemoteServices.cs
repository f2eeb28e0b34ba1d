namespace Orvanta.Packages;

/// <summary>
/// Turns a plain file name of a package (version file, manifest, bundle) into the address of
/// that file on the main or the fallback content server. Called on the main thread, anew for
/// every request, so the addresses may carry fresh signatures; bundle addresses may be asked for
/// a batch ahead of need (see <see cref="IConcurrentRemoteServices"/> for services any thread may call).
/// </summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
