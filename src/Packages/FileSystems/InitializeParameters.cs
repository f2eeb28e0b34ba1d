namespace Orvanta.Packages.FileSystems;

/// <summary>
/// The parameter set a package is initialised with: its file systems. The usual sets are
/// built-in only (offline), built-in + cache (served from a content host) and web server + web remote.
/// </summary>
public sealed class InitializeParameters
{
    public InitializeParameters(params FileSystemParameters[] fileSystems)
    {
        ArgumentNullException.ThrowIfNull(fileSystems);
        FileSystems = fileSystems.ToList();
    }

    public IReadOnlyList<FileSystemParameters> FileSystems { get; }

    public T? Find<T>() where T : FileSystemParameters => FileSystems.OfType<T>().FirstOrDefault();
}
