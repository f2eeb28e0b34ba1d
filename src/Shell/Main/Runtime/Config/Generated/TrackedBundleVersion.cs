namespace Orvanta.Shell;

#pragma warning disable IDE1006 // the game code reaches these by their given names

/// <summary>
/// The application's releases in release order, for game code that asks whether one release is
/// at least, or before, another. The class-wide members (<c>bundleIdentifier</c> and one
/// <c>Version_…</c> entry per release) are generated at build time from
/// <c>Main/Runtime/Config/release-history.txt</c>.
/// </summary>
public sealed partial class TrackedBundleVersion
{
    /// <summary>Every release, oldest first, ending with <see cref="current"/>.</summary>
    public List<TrackedBundleVersionInfo> history;

    /// <summary>The newest release: a separate entry equal to the last class-wide one, which the list does not hold.</summary>
    public TrackedBundleVersionInfo current;

    /// <summary>Builds the history from the generated entries, with <see cref="current"/> as a separate copy of the newest.</summary>
    public TrackedBundleVersion()
    {
        var newest = Releases[^1];
        current = new TrackedBundleVersionInfo(newest.version, newest.index);
        history = new List<TrackedBundleVersionInfo>(Releases.Length);
        for (var i = 0; i < Releases.Length - 1; i++)
        {
            history.Add(Releases[i]);
        }
        history.Add(current);
    }
}
