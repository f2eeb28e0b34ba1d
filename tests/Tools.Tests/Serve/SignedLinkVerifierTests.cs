/*
 * Tests the link verifier directly, without a server, against a clock that stands still at a fixed
 * moment. TestLinks signs a path at some offset from that moment, AuthKey cuts the value out of
 * the link, and the verifier judges it.
 */
using Orvanta.Tools.Serve;

namespace Orvanta.Tools.Tests.Serve;

public sealed class SignedLinkVerifierTests
{
    private static readonly DateTimeOffset Now = new(2025, 3, 1, 8, 0, 0, TimeSpan.Zero);

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static SignedLinkVerifier Verifier() => new(TestLinks.Key, TimeSpan.FromSeconds(1800), TimeSpan.FromSeconds(300), new FixedTime(Now));

    /// <summary>
    /// Nine is the length of "auth_key=", so the result starts at the time stamp.
    /// </summary>
    private static string AuthKey(string link) => link[(link.IndexOf("auth_key=", StringComparison.Ordinal) + 9)..];

    /// <summary>
    /// Both limits are inclusive: a stamp 1800 seconds old or 300 seconds ahead passes, and one
    /// second more on either side fails. The fixed clock makes such exact cases repeatable.
    /// </summary>
    public static TheoryData<string, int, bool> Windows => new()
    {
        { "signed now", 0, true },
        { "at the end of the expiry window", -1800, true },
        { "one second past it", -1801, false },
        { "within the clock skew allowance", 300, true },
        { "beyond it", 301, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void LinkIsGoodFromSkewBeforeUntilExpiryAfterItsTimeStamp(string name, int offsetSeconds, bool valid)
    {
        _ = name;
        var link = TestLinks.Sign("/a/b.bundle", Now.AddSeconds(offsetSeconds));

        Assert.Equal(valid, Verifier().Verify("/a/b.bundle", AuthKey(link)).IsValid);
    }

    [Fact]
    public void AnyRandomValueAndUserIdAreCoveredByTheHash()
    {
        var link = TestLinks.Sign("/x", Now, random: "abc");

        Assert.True(Verifier().Verify("/x", AuthKey(link)).IsValid);
        // Changes only the user id from 0 to 1 and keeps the old hash, so the check must fail.
        Assert.False(Verifier().Verify("/x", AuthKey(link).Replace("-0-", "-1-", StringComparison.Ordinal)).IsValid);
    }
}
