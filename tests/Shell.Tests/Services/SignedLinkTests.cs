using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Orvanta.Shell.Tests.Services;

public sealed class SignedLinkTests
{
    private const string Key = "abcdefghijklmnopqrstuvwxyz012345";
    /// <summary>
    /// As a Unix time this is 1715947200, ten digits, which the layout test's pattern relies on.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0, DateTimeKind.Utc);

    private static ContentLinkSigner SignerAt(DateTime utc) => new(Key, new FakeTimeProvider(new DateTimeOffset(utc)));

    private static string Sign(string url) => SignerAt(Noon).Sign(url);

    [Fact]
    public void LinkIsThePathFollowedByA78CharacterAuthKey()
    {
        var link = Sign("/TEST/Android/MORVA/V1.0.0/bundle.bundle");

        Assert.StartsWith("/TEST/Android/MORVA/V1.0.0/bundle.bundle?auth_key=", link);
        var authKey = link[(link.IndexOf("?auth_key=", StringComparison.Ordinal) + "?auth_key=".Length)..];
        Assert.Equal(78, authKey.Length);
        Assert.Matches("^[0-9]{10}-[0-9a-f]{32}-0-[0-9a-f]{32}$", authKey);
    }

    [Fact]
    public void HashCoversPathTimeStampRandomUserAndKey()
    {
        const string path = "/CDN/Android/MORVA/V1.2.0/manifest.json";
        var link = Sign(path);

        var parts = link[(path.Length + "?auth_key=".Length)..].Split('-');
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{path}-{parts[0]}-{parts[1]}-0-{Key}")));
        Assert.Equal(expected, parts[3]);
        Assert.Equal(new DateTimeOffset(Noon).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), parts[0]);
        Assert.DoesNotContain(Key, link);
    }

    [Fact]
    public void TwoLinksInTheSameSecondDiffer()
    {
        var first = Sign("/a/b.bundle");
        var second = Sign("/a/b.bundle");

        Assert.NotEqual(first, second);
        Assert.Equal(first[..first.IndexOf('-')], second[..second.IndexOf('-')]);
    }

    [Fact]
    public void PathWithAQueryGetsASecondQuestionMark()
    {
        var link = Sign("/a/b.txt?v=1");

        Assert.StartsWith("/a/b.txt?v=1?auth_key=", link);
    }

    [Fact]
    public void LeadingSlashChangesTheHash()
    {
        var withSlash = Sign("/a/b.bundle");
        var withoutSlash = Sign("a/b.bundle");

        var hashWith = withSlash[^32..];
        var parts = withSlash[("/a/b.bundle".Length + "?auth_key=".Length)..].Split('-');
        var recomputedWithout = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"a/b.bundle-{parts[0]}-{parts[1]}-0-{Key}")));
        Assert.NotEqual(hashWith, recomputedWithout);
        Assert.StartsWith("a/b.bundle?auth_key=", withoutSlash);
    }

    public static TheoryData<string, double, long> RoundingCases => new()
    {
        { "half past an even second stays on it", 1_700_000_000.5, 1_700_000_000 },
        { "half past an odd second goes up to the even one", 1_700_000_001.5, 1_700_000_002 },
        { "just below half rounds down", 1_700_000_001.4, 1_700_000_001 },
        { "just above half rounds up", 1_700_000_001.6, 1_700_000_002 },
    };

    [Theory]
    [MemberData(nameof(RoundingCases))]
    public void TimeStampRoundsToTheNearestSecondAndHalvesToEven(string name, double unixSeconds, long expected)
    {
        _ = name;
        var ticks = (long)Math.Round(unixSeconds * 10) * (TimeSpan.TicksPerSecond / 10);
        var link = SignerAt(DateTime.UnixEpoch.AddTicks(ticks)).Sign("/x");

        Assert.Equal(expected, long.Parse(link["/x?auth_key=".Length..link.IndexOf('-')], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TimeStampPastJanuary2038Overflows()
    {
        var signer = SignerAt(new DateTime(2038, 1, 19, 3, 14, 8, DateTimeKind.Utc));

        Assert.Throws<OverflowException>(() => signer.Sign("/x"));
    }

    [Fact]
    public void LastSecondBefore2038OverflowStillSigns()
    {
        var signer = SignerAt(new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc));

        Assert.StartsWith("/x?auth_key=2147483647-", signer.Sign("/x"));
    }

    [Fact]
    public void NullPathIsRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Sign(null!));
    }
}
