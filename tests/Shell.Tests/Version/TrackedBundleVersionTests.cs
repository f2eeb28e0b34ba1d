using System.Globalization;
using System.Reflection;
using Info = Orvanta.Shell.TrackedBundleVersionInfo;
using V = Orvanta.Shell.TrackedBundleVersion;

namespace Orvanta.Shell.Tests.Version;

[Collection(CompareToCollection.Name)]
public sealed class TrackedBundleVersionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this is read before the case can switch
    /// the culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        Info.compareTo = Info.DefaultCompareTo;
        CultureInfo.CurrentCulture = _culture;
    }

    /// <summary>
    /// The index decides wherever a release is involved: 0.1 stands after 1.6.4 in the history and
    /// so is greater, and "9.9" with index -2 comes before 1.0 although its text is higher. Two
    /// entries with negative indexes fall back to their texts, and null sorts before everything
    /// else.
    /// </summary>
    public static TheoryData<string, Info?, Info?, int> EntryCases => new()
    {
        { "the same release", V.Version_8_6_300000, V.Version_8_6_300000, 0 },
        { "place decides against text order", V.Version_0_1, V.Version_1_6_4, 1 },
        { "1.50 after 1.61 by history", V.Version_1_50_5026, V.Version_1_61_5026, 1 },
        { "1.99.85000 before 1.99.8.5002", V.Version_1_99_85000, V.Version_1_99_8_5002, -1 },
        { "undefined before any release", new Info(), V.Version_1_0, -1 },
        { "two undefined entries by text", new Info(), new Info(), 0 },
        { "outside the history: texts decide", new Info("b", -1), new Info("a", -5), 1 },
        { "a negative index against a release", new Info("9.9", -2), V.Version_1_0, -1 },
        { "both absent", null, null, 0 },
        { "only the first absent", null, V.Version_1_0, -1 },
        { "only the second absent", V.Version_1_0, null, 1 },
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void EntryOperatorsFollowCompareTo(string because, Info? left, Info? right, int sign)
    {
        // Only the sign matters, as a comparer may return any positive or negative number.
        Assert.True(Math.Sign(Info.DefaultCompareTo(left, right)) == sign, because);
        // The six operators must agree with one sign: for 1 the expected row is false, true, true,
        // false, true, false.
        Assert.Equal(
            [sign == 0, sign != 0, sign > 0, sign < 0, sign >= 0, sign <= 0],
            [left == right, left != right, left > right, left < right, left >= right, left <= right]);
    }

    /// <summary>
    /// "0.1" against "1.6.4" is -1 here, while the same two releases compared as entries give 1.
    /// </summary>
    public static TheoryData<string, string, string, int> TextCases => new()
    {
        // culture, entry text, text, sign of entry against text (left first)
        { "en-US", "1.6.4", "1.6.4", 0 },
        { "en-US", "0.1", "1.6.4", -1 },
        { "en-US", "a", "B", -1 },   // by collation; code units would put "B" first
        { "en-US", "a", "A", -1 },   // case-sensitive, never equal
        { "en-US", "y", "k", 1 },
        { "lt-LT", "y", "k", -1 },   // the current culture's rules: y sorts before k in Lithuanian
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void TextOperatorsCompareTheVersionTextUnderTheCurrentCulture(string culture, string entryText, string text, int sign)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // Index and compareTo play no part against a text.
        Info.compareTo = null;
        var entry = new Info(entryText, 7);

        Assert.Equal(
            [sign == 0, sign != 0, sign > 0, sign < 0, sign >= 0, sign <= 0],
            [entry == text, entry != text, entry > text, entry < text, entry >= text, entry <= text]);
        // With the text on the left the ordering is mirrored: for entry "0.1" and text "1.6.4" the
        // sign is -1, so text > entry is true.
        Assert.Equal(
            [sign == 0, sign != 0, sign < 0, sign > 0, sign <= 0, sign >= 0],
            [text == entry, text != entry, text > entry, text < entry, text >= entry, text <= entry]);
    }

    [Fact]
    public void AnAbsentEntryAgainstATextIsAnError()
    {
        Info? absent = null;

        // The "!" only silences the compiler, so the operator really receives null. Against a text
        // this throws, whereas between two entries null is a valid, lowest value.
        Assert.Throws<ArgumentNullException>(() => absent! < "1.0");
        Assert.Throws<ArgumentNullException>(() => "1.0" >= absent!);
    }

    [Fact]
    public void CompareToSetToNothingFailsEveryEntryComparison()
    {
        Info.compareTo = null;
        var a = V.Version_1_0;
        var b = V.Version_1_11;

        // Equals with a string is in the list too: it fails without a comparer, unlike the string
        // operators, which never need one.
        foreach (var comparison in new Func<bool>[] { () => a == b, () => a != b, () => a > b, () => a < b, () => a >= b, () => a <= b, () => a.AtLeast(b), () => a.Before(b), () => a.Equals(b), () => a.Equals("1.0") })
        {
            Assert.Contains("compareTo", Assert.Throws<InvalidOperationException>(() => comparison()).Message);
        }
    }

    [Fact]
    public void AReplacedCompareToDecides()
    {
        // Swapping the sign turns the history round, and both the operators and Before must follow
        // the replaced comparer.
        Info.compareTo = (x, y) => -Info.DefaultCompareTo(x, y);

        Assert.True(V.Version_1_0 > V.Version_8_6_300000);
        Assert.True(V.Version_8_6_300000.Before(V.Version_1_0));
    }

    [Fact]
    public void CurrentIsAnEqualButSeparateEntryAtTheEndOfTheHistory()
    {
        var versions = new V();

        Assert.True(versions.current == V.Version_8_6_300000);
        Assert.True(versions.current.Equals(V.Version_8_6_300000));
        // The entries are equal by comparison yet distinct objects, so their hash codes must
        // match, as the next line checks.
        Assert.NotSame(V.Version_8_6_300000, versions.current);
        Assert.Equal(V.Version_8_6_300000.GetHashCode(), versions.current.GetHashCode());
        Assert.Equal(139, versions.history.Count);
        Assert.Same(versions.current, versions.history[^1]);
        // Compared by reference on purpose: an equality search would find the last entry, which
        // equals the static one.
        Assert.DoesNotContain(versions.history, e => ReferenceEquals(e, V.Version_8_6_300000));
        Assert.Equal(Enumerable.Range(0, 139), versions.history.Select(e => e.index));
        Assert.NotSame(versions.current, new V().current);
        Assert.Equal("8.6.300000-138", versions.current.ToString());
        // The text is the version, a dash and the index, so "_undefined" with index -1 shows two
        // dashes.
        Assert.Equal("_undefined--1", new Info().ToString());
        Assert.True(versions.current.AtLeast(V.Version_8_6_200000));
        Assert.False(versions.current.Before(V.Version_8_6_200000));
        // The same two releases give opposite answers: 0.1 is later by place but lower by text.
        Assert.True(V.Version_0_1 > V.Version_1_6_4 && V.Version_0_1 < "1.6.4");
        Assert.False(V.Version_1_0.Equals("1.0"));
        Assert.Equal("com.talvenor.app", V.bundleIdentifier);
    }

    [Fact]
    public void EveryLineOfTheReleaseHistoryBecameAnEntryAtItsPlace()
    {
        // Comments, blank lines and the bundleIdentifier line are dropped, so a line's position in
        // this list is the index its entry must carry.
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "release-history.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("bundleIdentifier", StringComparison.Ordinal)).ToList();
        // The type filter leaves out the bundleIdentifier field. The entries are compared with the
        // lines in sequence, so this needs the fields in declaration order.
        var entries = typeof(V).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Info))
            .Select(f => (f.Name, Entry: (Info)f.GetValue(null)!)).ToList();

        Assert.Equal(lines.Count, entries.Count);
        Assert.Equal(lines.Select((text, i) => ("Version_" + text.Replace('.', '_'), text, i)), entries.Select(e => (e.Name, e.Entry.version, e.Entry.index)));
        // The underscores keep 1.99.85000 and 1.99.8.2000 apart as names, although their digits
        // look alike.
        Assert.Contains(entries, e => e.Name == "Version_1_99_85000");
        Assert.Contains(entries, e => e.Name == "Version_1_99_8_2000");
    }
}
