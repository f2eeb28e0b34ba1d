using System.Collections;

namespace Orvanta.Packages.Formats;

/// <summary>The assets of a <see cref="ManifestImage"/> as a read-only list: each entry is made when it is asked for, equal every time.</summary>
internal sealed class ManifestAssetList(ManifestImage image) : IReadOnlyList<ManifestAsset>
{
    public ManifestImage Image { get; } = image;

    public int Count => Image.AssetCount;

    public ManifestAsset this[int index] => (uint)index < (uint)Count ? Image.Asset(index) : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<ManifestAsset> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return Image.Asset(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
