/*
 * Tests how a player's last seen version is placed in a release history, first through
 * WhatsNew.Since with a made-up history, then through two game starts that share one preference
 * store.
 */
using Orvanta.Engine.Preferences;
using Orvanta.SampleGame.Rules;

namespace Orvanta.SampleGame.Tests;

public sealed class WhatsNewTests
{
    /// <summary>
    /// Oldest first, with the last entry as the current version. "1.6.4" at index 1 of 5 therefore
    /// has 3 newer releases.
    /// </summary>
    private static readonly string[] History = ["1.0", "1.6.4", "0.1", "1.11", "8.6.300000"];

    public static TheoryData<string?, WhatsNewKind, int> Cases() => new()
    {
        { null, WhatsNewKind.FirstVisit, 0 },
        { "", WhatsNewKind.FirstVisit, 0 },
        { "9.9.9", WhatsNewKind.FirstVisit, 0 },
        { "8.6.300000", WhatsNewKind.UpToDate, 0 },
        // The history's order counts, not the texts': "0.1" came after "1.6.4".
        { "1.6.4", WhatsNewKind.NewReleases, 3 },
        { "0.1", WhatsNewKind.NewReleases, 2 },
        { "1.0", WhatsNewKind.NewReleases, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheLastVersionIsPlacedByTheReleaseHistory(string? lastSeen, WhatsNewKind kind, int newer)
    {
        var news = WhatsNew.Since(History, lastSeen);

        Assert.Equal((kind, newer, "8.6.300000"), (news.Kind, news.NewReleases, news.Current));
    }

    [Fact]
    public void TheGameRemembersThisVersionSoTheNextVisitIsUpToDate()
    {
        var preferences = new PreferenceStore();
        // Stored before the first start, because that start both reports the old version and
        // replaces it with the current one.
        preferences.SetString(StarCatchGame.LastVersionKey, "8.6.101000");
        var first = new GameTestContext(preferences: preferences);
        first.Start();
        Assert.Equal("[#smile] New since your last version (8.6.101000): 2 releases up to 8.6.300000", first.Text("Title/WhatsNew"));

        // A new context on the same store plays the next visit; only the preferences carry over
        // from the first.
        var second = new GameTestContext(preferences: preferences);
        second.Start();

        Assert.Equal("8.6.300000", preferences.GetString(StarCatchGame.LastVersionKey));
        Assert.Equal("You are up to date: version 8.6.300000", second.Text("Title/WhatsNew"));
    }
}
