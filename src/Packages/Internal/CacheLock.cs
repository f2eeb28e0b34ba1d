namespace Orvanta.Packages.Internal;

/// <summary>The held lock file of a cache; the operating system lets go of it when the process dies.</summary>
internal sealed class CacheLock : IDisposable
{
    private readonly FileStream _file;

    public CacheLock(FileStream file)
    {
        _file = file;
    }

    public void Dispose() => _file.Dispose();
}
