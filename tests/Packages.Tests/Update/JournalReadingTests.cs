/*
 * Writes verified.journal files by hand, one "name size hash" line per bundle, and checks what
 * CacheStore makes of them. The first test reads a long journal into a dictionary; the second
 * compares two routes to the same answer, verdicts judged against a manifest image and a lookup in
 * the whole journal. Both end the file in a line without a newline, which must not count.
 */
using System.Globalization;
using System.Text;
using Orvanta.Packages.Formats;
using Orvanta.Packages.Internal;
using Orvanta.Tests.Shared;

namespace Orvanta.Packages.Tests.Update;

/// <summary>The journal of a large package is read in pieces; lines across the pieces' edges and the torn last line of a crash must read as when it was read whole.</summary>
public sealed class JournalReadingTests
{
    [Fact]
    public void AJournalOfManyPiecesReadsEveryWholeLineAndNotTheTornLast()
    {
        using var folder = new TempFolder();
        var text = new StringBuilder();
        // Each name contains i, so no line replaces another and the entry count must equal this
        // number.
        const int Lines = 30_000;
        for (var i = 0; i < Lines; i++)
        {
            // Names of changing length, so the lines cross the pieces' edges at every place.
            text.Append("bundle-").Append(new string('x', i % 97)).Append('-').Append(i.ToString(CultureInfo.InvariantCulture)).Append(".bundle ")
                .Append((i * 7L).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Convert.ToHexStringLower(BitConverter.GetBytes((long)i)).PadLeft(64, '0')).Append('\n');
        }
        // Has neither hash nor newline, as if writing had stopped in the middle of the size.
        text.Append("torn-by-a-crash.bundle 12");
        File.WriteAllText(folder.Combine("verified.journal"), text.ToString());
        using var store = new CacheStore(folder.Path);

        var journal = store.ReadJournal();

        Assert.Equal(Lines, journal.Count);
        // The expected values are recomputed from i: for 1 the name is "bundle-x-1.bundle", the
        // size 7, and the hash 0100000000000000 padded on the left with 48 zeros.
        foreach (var i in new[] { 0, 1, 9_999, 10_000, 23_456, Lines - 1 })
        {
            var entry = journal["bundle-" + new string('x', i % 97) + "-" + i.ToString(CultureInfo.InvariantCulture) + ".bundle"];
            Assert.Equal(i * 7L, entry.Size);
            Assert.Equal(Convert.ToHexStringLower(BitConverter.GetBytes((long)i)).PadLeft(64, '0'), entry.Sha256);
        }
        Assert.False(journal.ContainsKey("torn-by-a-crash.bundle"));
    }

    /// <summary>With filler lines the journal is long enough to be read in several regions at once, each line of interest in another one.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15_000)]
    public void TheJournalJudgedAgainstAManifestKeptAsBytesAnswersAsTheWholeJournalDoes(int fillerBetween)
    {
        using var folder = new TempFolder();
        var keys = ManifestKeyPair.Generate();
        var bundles = Enumerable.Range(0, 7).Select(i => new ManifestBundle("b" + i, $"b{i}.bundle", 3 + i, 0u, Hash(i), 0u)).ToList();
        var written = new PackageManifest(1, "P", "1", bundles, []);
        using var signer = new ManifestSigner(keys.PrivateKeyPkcs8Base64);
        using var verifier = new ManifestVerifier(keys.PublicKeyBase64);
        var image = ManifestIndex.Build(verifier.VerifySignature(signer.Sign(written), "m"), "m", ManifestLimits.Default).Image!;
        Directory.CreateDirectory(folder.Combine("bundles"));
        foreach (var bundle in bundles)
        {
            // Sizes match the manifest but the zero bytes do not hash to Hash(i), so a true answer
            // can come only from the journal, not from hashing the file.
            File.WriteAllBytes(folder.Combine("bundles", bundle.FileName), new byte[bundle.Size]);
        }
        // A null hash means the right one and an empty hash drops the field: Line(3, "") gives
        // "b3.bundle 6".
        string Line(int i, string? hash = null, long? size = null) => $"b{i}.bundle {size ?? 3 + i}{(hash == "" ? "" : " " + (hash ?? Hash(i)))}\n";
        var filler = 0;
        // Called once by the Join below, so the same block stands in each of the nine gaps: 15,000
        // gives 135,000 filler lines.
        string Filler() => string.Concat(Enumerable.Range(0, fillerBetween).Select(_ => $"filler-{new string('f', filler % 37)}-{filler++}.bundle 5 {Hash(filler)}\n"));
        File.WriteAllText(folder.Combine("verified.journal"), string.Join(Filler(),
            Line(0),
            Line(1, Hash(9)), Line(1),
            Line(2), Line(2, Hash(9)),
            Line(3, ""),
            "B4.bundle 7 " + Hash(4) + "\n",
            Line(5, size: 99),
            "other.bundle 1 " + Hash(8) + "\n",
            Line(6).TrimEnd('\n')));
        // Two stores over one folder, so the verdicts held by the first cannot colour the answers
        // of the second.
        using var judged = new CacheStore(folder.Path);
        using var whole = new CacheStore(folder.Path);

        judged.JudgeJournal(image);
        var fromVerdicts = judged.VerifiedInPlace(image, null);
        var fromJournal = whole.VerifiedInPlace(bundles, null);

        // b0 is plain and b1's later, correct line wins. b2's later line has a wrong hash, b3 has
        // none, b4 differs in letter case, b5 has the wrong size, and b6 lacks its newline.
        Assert.Equal([true, true, false, false, false, false, false], fromVerdicts);
        Assert.Equal(fromJournal, fromVerdicts);
        Assert.Equal(bundles.Select(whole.IsVerifiedInPlace), bundles.Select(judged.IsVerifiedInPlace));
        // A bundle of another manifest is answered from the whole journal.
        Assert.True(judged.IsVerifiedInPlace(bundles[0] with { Name = "elsewhere" }));
        // Same file name and size but another hash: the verdict stored for b0 must not answer for
        // it.
        Assert.False(judged.IsVerifiedInPlace(bundles[0] with { Sha256 = Hash(9) }));
    }

    /// <summary>
    /// Hashes the four bytes of the int, giving each i its own repeatable 64-digit value.
    /// </summary>
    private static string Hash(int i) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)));
}
