using Orvanta.SampleGame.Rules;

namespace Orvanta.SampleGame.Tests;

/// <summary>The catcher's rules: a star falling through its top within its reach is caught and scored like a click.</summary>
public sealed class CatcherRulesTests
{
    [Theory]
    [InlineData("right under it", 0f, true)]
    [InlineData("just inside its reach", -1f, true)]
    [InlineData("just out of its reach", 1f, false)]
    public void AStarFallingThroughTheCatchersTopWithinItsReachIsCaught(string where, float pastReach, bool caught)
    {
        _ = where;
        var round = new StarRound(new Random(11), new GoldenStarRules(ChancePercent: 0));
        // A star away from the edges, so the catcher can stand beside it on either side.
        FallingStar? star = null;
        while (star is null)
        {
            round.Advance(0.05f);
            star = round.Stars.FirstOrDefault(s => s.X is > 400f and < 880f && s.Y < StarRound.CatcherY - 100f);
        }
        // The reach: half the catcher, and a third of the star's size beyond its edge.
        var reach = StarRound.CatcherHalfWidth + star.Size * 0.3f;
        round.PlaceCatcher(pastReach == 0f ? star.X : star.X + reach + pastReach);
        var points = 0;
        round.StarCaught += (s, p) => points += ReferenceEquals(s, star) ? p : 0;
        var landed = false;
        round.StarLanded += s => landed |= ReferenceEquals(s, star);

        while (round.Stars.Contains(star))
        {
            round.Advance(0.02f);
        }

        Assert.Equal(caught, points > 0);
        Assert.Equal(!caught, landed);
    }

    [Fact]
    public void TheCatcherMovesAtItsSpeedByTheLeanStaysInTheFieldAndRestsWhilePaused()
    {
        var round = new StarRound(new Random(1));
        round.PlaceCatcher(640f);

        round.MoveCatcher(1f, 0.1f);
        var moved = round.CatcherX;
        round.MoveCatcher(-0.5f, 0.2f);
        var back = round.CatcherX;
        round.Pause();
        round.MoveCatcher(1f, 1f);
        var paused = round.CatcherX;
        round.Resume();
        round.MoveCatcher(1f, 10f);

        Assert.Equal(640f + StarRound.CatcherSpeed * 0.1f, moved);
        Assert.Equal(moved - StarRound.CatcherSpeed * 0.1f, back);
        Assert.Equal(back, paused);
        Assert.Equal(StarRound.FieldWidth - StarRound.CatcherHalfWidth, round.CatcherX);
    }

    [Fact]
    public void ARoundWithoutACatcherCatchesOnlyByClicksAndItsStarsLand()
    {
        var round = new StarRound(new Random(5));
        var landed = 0;
        round.StarLanded += _ => landed++;

        for (var t = 0f; t < 10f; t += 0.05f)
        {
            round.Advance(0.05f);
        }

        Assert.Null(round.CatcherX);
        Assert.Equal(0, round.CaughtCount);
        Assert.True(landed > 0);
    }
}
