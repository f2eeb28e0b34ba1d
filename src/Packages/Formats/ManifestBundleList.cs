using System.Collections;

namespace Orvanta.Packages.Formats;

/// <summary>The bundles of a <see cref="ManifestImage"/> as a read-only list: each entry is made when it is asked for, equal every time.</summary>
internal sealed class ManifestBundleList(ManifestImage image) : IReadOnlyList<ManifestBundle>
{
    public ManifestImage Image { get; } = image;

    public int Count => Image.BundleCount;

    public ManifestBundle this[int index] => (uint)index < (uint)Count ? Image.Bundle(index) : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<ManifestBundle> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return Image.Bundle(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
