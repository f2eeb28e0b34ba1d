namespace Orvanta.Engine.Bundles;

/// <summary>A bundle held in memory.</summary>
internal sealed class MemoryBundleSource : BundleSource
{
    private readonly ReadOnlyMemory<byte> _bytes;

    public MemoryBundleSource(ReadOnlyMemory<byte> bytes)
    {
        _bytes = bytes;
    }

    public override long Length => _bytes.Length;

    public override void Read(long position, Span<byte> destination) => _bytes.Span.Slice((int)position, destination.Length).CopyTo(destination);
}
