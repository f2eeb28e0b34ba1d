using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game code reaches these by their given names

/// <summary>
/// One released version: its text and its place in the release history. Entries compare by
/// place, so the history decides which release came first even where the texts do not sort
/// that way; against a text, an entry compares its own text under the current culture.
/// Test an entry for absence with <c>is null</c>: <c>== null</c> cannot tell the entry and text operators apart.
/// </summary>
public sealed class TrackedBundleVersionInfo
{
    /// <summary>The text of an entry that names no release (<see cref="TrackedBundleVersionInfo()"/>).</summary>
    public const string UndefinedVersionString = "_undefined";

    /// <summary>The version text.</summary>
    public readonly string version;

    /// <summary>Place in the release history, from 0; -1 for an undefined entry.</summary>
    public readonly int index;

    /// <summary>The comparison behind the entry-to-entry operators, <see cref="AtLeast"/>, <see cref="Before"/> and <see cref="Equals(object?)"/>; replaceable.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Given: the game replaces the comparison through this class-wide field.")]
    public static CompareTo? compareTo = DefaultCompareTo;

    /// <summary>An undefined entry: <see cref="UndefinedVersionString"/>, outside the history.</summary>
    public TrackedBundleVersionInfo()
        : this(UndefinedVersionString, -1)
    {
    }

    /// <summary>An entry with its version text and its place in the history (-1 for none).</summary>
    public TrackedBundleVersionInfo(string version, int index)
    {
        this.version = version;
        this.index = index;
    }

    /// <summary>Negative, zero or positive as <paramref name="info1"/> comes before, with or after <paramref name="info2"/>.</summary>
    public delegate int CompareTo(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2);

    /// <summary>
    /// Absent entries come first; then places in the history decide when either entry has one;
    /// two entries outside the history (such as two undefined ones) compare by their texts.
    /// </summary>
    public static int DefaultCompareTo(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2)
    {
        if (info1 is null || info2 is null)
        {
            return (info2 is null ? 1 : 0) - (info1 is null ? 1 : 0);
        }
        if (info1.index >= 0 || info2.index >= 0)
        {
            return info1.index > info2.index ? 1 : info1.index < info2.index ? -1 : 0;
        }
        return CompareText(info1.version, info2.version);
    }

    /// <summary>Whether this release is the given one or came after it, by <see cref="compareTo"/>.</summary>
    public bool AtLeast(TrackedBundleVersionInfo? info2) => Compare(this, info2) >= 0;

    /// <summary>Whether this release came before the given one, by <see cref="compareTo"/>.</summary>
    public bool Before(TrackedBundleVersionInfo? info2) => Compare(this, info2) < 0;

    /// <summary>Whether the other object is an entry that <see cref="compareTo"/> finds equal to this one.</summary>
    public override bool Equals(object? obj)
    {
        var compare = RequireCompareTo();
        return obj is TrackedBundleVersionInfo other && compare(this, other) == 0;
    }

    /// <summary>A hash of the text and the place.</summary>
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);

    /// <summary>The text and the place, as "1.6.4-1".</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", version, index);

    /// <summary>Whether the two entries are the same release, by <see cref="compareTo"/>.</summary>
    public static bool operator ==(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) == 0;

    /// <summary>Whether the two entries are different releases, by <see cref="compareTo"/>.</summary>
    public static bool operator !=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) != 0;

    /// <summary>Whether the first release came after the second, by <see cref="compareTo"/>.</summary>
    public static bool operator >(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) > 0;

    /// <summary>Whether the first release came before the second, by <see cref="compareTo"/>.</summary>
    public static bool operator <(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) < 0;

    /// <summary>Whether the first release is the second or came after it, by <see cref="compareTo"/>.</summary>
    public static bool operator >=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) >= 0;

    /// <summary>Whether the first release is the second or came before it, by <see cref="compareTo"/>.</summary>
    public static bool operator <=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) <= 0;

    /// <summary>Whether the entry's text equals the text, under the current culture.</summary>
    public static bool operator ==(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) == 0;

    /// <summary>Whether the entry's text differs from the text, under the current culture.</summary>
    public static bool operator !=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) != 0;

    /// <summary>Whether the entry's text sorts after the text, under the current culture.</summary>
    public static bool operator >(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) > 0;

    /// <summary>Whether the entry's text sorts before the text, under the current culture.</summary>
    public static bool operator <(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) < 0;

    /// <summary>Whether the entry's text sorts with or after the text, under the current culture.</summary>
    public static bool operator >=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) >= 0;

    /// <summary>Whether the entry's text sorts with or before the text, under the current culture.</summary>
    public static bool operator <=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) <= 0;

    /// <summary>Whether the text equals the entry's text, under the current culture.</summary>
    public static bool operator ==(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) == 0;

    /// <summary>Whether the text differs from the entry's text, under the current culture.</summary>
    public static bool operator !=(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) != 0;

    /// <summary>Whether the text sorts after the entry's text, under the current culture.</summary>
    public static bool operator >(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) > 0;

    /// <summary>Whether the text sorts before the entry's text, under the current culture.</summary>
    public static bool operator <(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) < 0;

    /// <summary>Whether the text sorts with or after the entry's text, under the current culture.</summary>
    public static bool operator >=(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) >= 0;

    /// <summary>Whether the text sorts with or before the entry's text, under the current culture.</summary>
    public static bool operator <=(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) <= 0;

    private static int Compare(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => RequireCompareTo()(info1, info2);

    private static CompareTo RequireCompareTo() => compareTo
        ?? throw new InvalidOperationException("TrackedBundleVersionInfo.compareTo is set to nothing, so entries cannot be compared; set it back to TrackedBundleVersionInfo.DefaultCompareTo.");

    private static string Text(TrackedBundleVersionInfo info) => info is null
        ? throw new ArgumentNullException(nameof(info), "A version entry compared with a text is absent; there is no version text to compare.")
        : info.version;

    /// <summary>The platform's text comparison under the current culture: case-sensitive, by collation rules.</summary>
    [SuppressMessage("Globalization", "CA1309", Justification = "The version history compares an entry with a text under the current culture, as the game expects.")]
    private static int CompareText(string? text1, string? text2) => string.Compare(text1, text2, CultureInfo.CurrentCulture, CompareOptions.None);
}
