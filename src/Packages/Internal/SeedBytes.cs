using Microsoft.Win32.SafeHandles;

namespace Orvanta.Packages.Internal;

/// <summary>
/// Reads the seeds of one plan for the planner to name the bytes beside held chunks, each file
/// opened once and read only while it is as it was indexed (its length and last write), within
/// that length; the bundle's own partial (a null source) is not read.
/// </summary>
internal sealed class SeedBytes : IDisposable
{
    private readonly IReadOnlyList<SeedFile?> _sources;
    private readonly SafeFileHandle?[] _handles;
    private readonly bool[] _unreadable;

    public SeedBytes(IReadOnlyList<SeedFile?> sources)
    {
        _sources = sources;
        _handles = new SafeFileHandle?[sources.Count];
        _unreadable = new bool[sources.Count];
    }

    public bool Read(int source, long offset, Span<byte> into)
    {
        if (source < 0 || source >= _sources.Count || _unreadable[source] || _sources[source] is not { } seed
            || offset < 0 || offset + into.Length > seed.Length)
        {
            return false;
        }
        try
        {
            if (_handles[source] is not { } handle)
            {
                if (!seed.IsUnchanged())
                {
                    _unreadable[source] = true;
                    return false;
                }
                handle = _handles[source] = File.OpenHandle(seed.Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                if (RandomAccess.GetLength(handle) != seed.Length)
                {
                    _unreadable[source] = true;
                    return false;
                }
            }
            var total = 0;
            while (total < into.Length)
            {
                var n = RandomAccess.Read(handle, into[total..], offset + total);
                if (n == 0)
                {
                    return false;
                }
                total += n;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A seed that cannot be read lends only the chunks its index names.
            _unreadable[source] = true;
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var handle in _handles)
        {
            handle?.Dispose();
        }
    }
}
