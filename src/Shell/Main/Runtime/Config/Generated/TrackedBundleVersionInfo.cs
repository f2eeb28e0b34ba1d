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
    public const string UndefinedVersionString = "_undefined";

    /// <summary>The version text.</summary>
    public readonly string version;

    /// <summary>Place in the release history, from 0; -1 for an undefined entry.</summary>
    public readonly int index;

    /// <summary>The comparison behind the entry-to-entry operators, <see cref="AtLeast"/>, <see cref="Before"/> and <see cref="Equals(object?)"/>; replaceable.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Given: the game replaces the comparison through this class-wide field.")]
    public static CompareTo? compareTo = DefaultCompareTo;

    public TrackedBundleVersionInfo()
        : this(UndefinedVersionString, -1)
    {
    }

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

    public bool AtLeast(TrackedBundleVersionInfo? info2) => Compare(this, info2) >= 0;

    public bool Before(TrackedBundleVersionInfo? info2) => Compare(this, info2) < 0;

    public override bool Equals(object? obj)
    {
        var compare = RequireCompareTo();
        return obj is TrackedBundleVersionInfo other && compare(this, other) == 0;
    }

    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", version, index);

    public static bool operator ==(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) == 0;

    public static bool operator !=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) != 0;

    public static bool operator >(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) > 0;

    public static bool operator <(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) < 0;

    public static bool operator >=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) >= 0;

    public static bool operator <=(TrackedBundleVersionInfo? info1, TrackedBundleVersionInfo? info2) => Compare(info1, info2) <= 0;

    public static bool operator ==(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) == 0;

    public static bool operator !=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) != 0;

    public static bool operator >(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) > 0;

    public static bool operator <(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) < 0;

    public static bool operator >=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) >= 0;

    public static bool operator <=(TrackedBundleVersionInfo info, string? text) => CompareText(Text(info), text) <= 0;

    public static bool operator ==(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) == 0;

    public static bool operator !=(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) != 0;

    public static bool operator >(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) > 0;

    public static bool operator <(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) < 0;

    public static bool operator >=(string? text, TrackedBundleVersionInfo info) => CompareText(text, Text(info)) >= 0;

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
