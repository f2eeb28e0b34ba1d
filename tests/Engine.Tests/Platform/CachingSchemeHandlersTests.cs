/*
 * Checks that answers about URL schemes are kept for a set time, with a fake clock in place of
 * real waiting. The inner handler records each question, which shows when the cache really asked
 * again.
 */
using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine.Platform;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Platform;

public sealed class CachingSchemeHandlersTests
{
    [Fact]
    public void AnswersAreKeptForAWhileThenAskedAgain()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var system = new FixedSchemeHandlers("fb");
        var cached = new CachingSchemeHandlers(system, clock, TimeSpan.FromSeconds(30));

        Assert.True(cached.HasHandler("fb"));
        // The inner answer is now no, so a yes at 29 seconds must come from the cache. At exactly
        // 30 seconds the entry has expired and fb is asked again.
        system.Registered.Clear();
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.True(cached.HasHandler("fb"));
        Assert.False(cached.HasHandler("instagram"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(cached.HasHandler("fb"));

        Assert.Equal(["fb", "instagram", "fb"], system.Asked);
    }
}
