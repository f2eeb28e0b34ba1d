namespace Orvanta.Engine.Bundles;

/// <summary>Where a loaded bundle's bytes come from: a file window, a caller's stream or memory.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="destination"/> with the bytes at <paramref name="position"/> (counted from the bundle's start).</summary>
    public abstract void Read(long position, Span<byte> destination);

    public virtual void Dispose()
    {
    }

    protected static void ReadExactly(Stream stream, Span<byte> destination, string what)
    {
        var done = 0;
        while (done < destination.Length)
        {
            var n = stream.Read(destination[done..]);
            if (n == 0)
            {
                throw new BundleLoadException($"The bundle {what} ended early.");
            }
            done += n;
        }
    }
}
