namespace Orvanta.Bench.Patch;

/// <summary>
/// One edit of one bundle: the assets of the old and the new version (name and bytes), the bytes
/// the edit changed and in how many regions, which is what an ideal patch would fetch.
/// </summary>
public sealed record EditCase(string Name, string Label, IReadOnlyList<(string Location, byte[] Bytes)> Old, IReadOnlyList<(string Location, byte[] Bytes)> New, long ChangedBytes, int Regions)
{
    private const int Mebibyte = 1024 * 1024;

    /// <summary>The five edits; <paramref name="sizeMib"/> is the size of the large bundle (256 by default).</summary>
    public static IReadOnlyList<EditCase> All(int sizeMib, int seed)
    {
        var random = new Random(seed);
        byte[] Random(long length)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            return bytes;
        }
        var size = (long)sizeMib * Mebibyte;
        var cases = new List<EditCase>();

        var original = Random(size);
        var changed = (byte[])original.Clone();
        Random(Mebibyte).CopyTo(changed.AsSpan((int)(size / 2)));
        cases.Add(Single("change", $"1 MiB changed in the middle of a {sizeMib} MiB bundle", original, changed, Mebibyte, 1));

        var inserted = Random(64 * 1024).Concat(original).ToArray();
        cases.Add(Single("insert", $"64 KiB inserted at the front of a {sizeMib} MiB bundle", original, inserted, 64 * 1024, 1));

        var appended = original.Concat(Random(4 * Mebibyte)).ToArray();
        cases.Add(Single("append", $"4 MiB appended to a {sizeMib} MiB bundle", original, appended, 4 * Mebibyte, 1));

        cases.Add(Single("unrelated", $"an unrelated {sizeMib} MiB bundle (nothing in common)", original, Random(size), size, 1));

        // 200 textures of 256 KiB (already compressed pictures: random bytes) in one bundle, 20 of them replaced.
        var textures = Enumerable.Range(0, 200).Select(i => ($"Assets/Textures/t{i:D3}.bytes", Random(256 * 1024))).ToList();
        var replaced = textures.Select((t, i) => i % 10 == 3 ? (t.Item1, Random(256 * 1024)) : t).ToList();
        cases.Add(new EditCase("textures", "20 of 200 textures (256 KiB each) replaced", textures, replaced, 20 * 256 * 1024, 20));
        return cases;
    }

    private static EditCase Single(string name, string label, byte[] old, byte[] @new, long changed, int regions) =>
        new(name, label, [("Assets/Data/blob.bytes", old)], [("Assets/Data/blob.bytes", @new)], changed, regions);
}
