using System.Globalization;
using System.Text;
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
        const int Lines = 30_000;
        for (var i = 0; i < Lines; i++)
        {
            // Names of changing length, so the lines cross the pieces' edges at every place.
            text.Append("bundle-").Append(new string('x', i % 97)).Append('-').Append(i.ToString(CultureInfo.InvariantCulture)).Append(".bundle ")
                .Append((i * 7L).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Convert.ToHexStringLower(BitConverter.GetBytes((long)i)).PadLeft(64, '0')).Append('\n');
        }
        text.Append("torn-by-a-crash.bundle 12");
        File.WriteAllText(folder.Combine("verified.journal"), text.ToString());
        using var store = new CacheStore(folder.Path);

        var journal = store.ReadJournal();

        Assert.Equal(Lines, journal.Count);
        foreach (var i in new[] { 0, 1, 9_999, 10_000, 23_456, Lines - 1 })
        {
            var entry = journal["bundle-" + new string('x', i % 97) + "-" + i.ToString(CultureInfo.InvariantCulture) + ".bundle"];
            Assert.Equal(i * 7L, entry.Size);
            Assert.Equal(Convert.ToHexStringLower(BitConverter.GetBytes((long)i)).PadLeft(64, '0'), entry.Sha256);
        }
        Assert.False(journal.ContainsKey("torn-by-a-crash.bundle"));
    }
}
