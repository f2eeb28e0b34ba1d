using System.Diagnostics.CodeAnalysis;

namespace Orvanta.SampleGame.Rules;

/// <summary>
/// What changed since the version the player last played, from the shell's release history: the
/// history decides the order, so a release counts as newer by its place in the history, not by
/// how its text sorts.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "The player's \"what's new\" screen: New is the plain word here, not a replacement's suffix.")]
public sealed record WhatsNew(WhatsNewKind Kind, string Current, string? LastSeen = null, int NewReleases = 0)
{
    /// <summary>
    /// Compares <paramref name="lastSeen"/> with the newest entry of <paramref name="history"/>.
    /// A last version the history does not list (none stored yet, or a text from another build)
    /// is a first visit.
    /// </summary>
    public static WhatsNew Since(IReadOnlyList<string> history, string? lastSeen)
    {
        ArgumentNullException.ThrowIfNull(history);
        if (history.Count == 0)
        {
            throw new ArgumentException("The release history is empty; it always ends with the installed version.", nameof(history));
        }
        var current = history[^1];
        var seenAt = string.IsNullOrEmpty(lastSeen) ? -1 : LastIndexOf(history, lastSeen);
        if (seenAt < 0)
        {
            return new WhatsNew(WhatsNewKind.FirstVisit, current);
        }
        var newer = history.Count - 1 - seenAt;
        return newer == 0 ? new WhatsNew(WhatsNewKind.UpToDate, current, lastSeen) : new WhatsNew(WhatsNewKind.NewReleases, current, lastSeen, newer);
    }

    // The history may list a text twice (a release made again); the later place is the one a player last saw.
    private static int LastIndexOf(IReadOnlyList<string> history, string version)
    {
        for (var i = history.Count - 1; i >= 0; i--)
        {
            if (string.Equals(history[i], version, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
