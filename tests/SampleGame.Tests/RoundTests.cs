/*
 * Plays rounds of star catching and checks score, combo, time limit and saved best score. Three of
 * the tests drive the whole game through a GameTestContext, where nothing moves until the test
 * steps the clock; the combo test works on a bare StarRound with a seeded Random. Tests that need
 * a catch first step until a star is low enough, then press at its own position, since star
 * positions and clicks share the 1280 × 720 design coordinates.
 */
using System.Numerics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.Tests.Shared;

namespace Orvanta.SampleGame.Tests;

public sealed class RoundTests
{
    [Fact]
    public void ClickingAFallingStarScoresAndShowsTheScore()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");
        var round = game.Round!;
        RunUntilAStarIsInView(context, round);

        var star = round.Stars.First(s => s.Y > 140);
        // ClickAt also runs a frame, so the catch has been counted and the label redrawn when the
        // asserts read them.
        context.ClickAt(new Vector2(star.X, star.Y));

        Assert.Equal(1, round.CaughtCount);
        Assert.True(round.Score > 0);
        Assert.Equal($"[#star] Score {round.Score}", context.Text("Hud/Score"));
    }

    [Fact]
    public void CatchesInARowRaiseTheMultiplierAndAMissBreaksTheCombo()
    {
        // A golden chance of 0 leaves the combo as the only thing that changes the points, and the
        // fixed seed repeats the same stars on each run.
        var round = new StarRound(new Random(3), new GoldenStarRules(ChancePercent: 0));
        var points = new List<int>();
        round.StarCaught += (_, p) => points.Add(p);
        for (var caught = 0; caught < 6; caught++)
        {
            // Small steps until a star exists, which is then caught where it is, so no missed
            // press comes between two catches.
            while (round.Stars.Count == 0)
            {
                round.Advance(0.05f);
            }
            round.TryCatch(new Vector2(round.Stars[0].X, round.Stars[0].Y));
        }

        // The first four catches give 10 points and the fifth doubles them. The press outside the
        // field then sets Combo back to 0, while BestCombo keeps the 6.
        Assert.Equal([10, 10, 10, 10, 20, 20], points);
        Assert.False(round.TryCatch(new Vector2(-100, -100)));
        Assert.Equal(0, round.Combo);
        Assert.Equal(6, round.BestCombo);
    }

    [Fact]
    public void TheRoundEndsAtSixtySecondsOnTheGameOverScreen()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");

        // With about half a second left the label reads "1", so the remaining time is rounded up;
        // the further second below crosses the end.
        context.Run(StarRound.Duration - 0.5);
        Assert.Equal(GameScreen.Playing, game.Screen);
        Assert.Equal("1", context.Text("Hud/Time"));

        context.Run(1);
        Assert.Equal(GameScreen.GameOver, game.Screen);
        Assert.True(game.Round!.IsOver);
        Assert.Equal("Time's up!", context.Text("GameOver/Heading"));
        Assert.Equal($"Your score: {game.Round.Score}", context.Text("GameOver/FinalScore"));
    }

    [Fact]
    public void TheBestScoreIsKeptInThePreferencesAcrossRuns()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("preferences.json");
        var first = new GameTestContext(preferences: new PreferenceStore(path, null));
        var game = first.Start();
        first.Click("Title/PlayButton");
        RunUntilAStarIsInView(first, game.Round!);
        var star = game.Round!.Stars.First(s => s.Y > 140);
        first.ClickAt(new Vector2(star.X, star.Y));
        first.Run(StarRound.Duration);
        var score = game.Round.Score;
        Assert.Equal("[#fire] New best score!", first.Text("GameOver/NewBest"));

        // A new runtime and store share only the file with the first run, so the best score can
        // come from nowhere else.
        var second = new GameTestContext(preferences: new PreferenceStore(path, new EngineLog()));
        var again = second.Start();

        Assert.Equal(score, again.Best);
        Assert.Equal($"[#fire] Best {score}", second.Text("Title/Best"));
    }

    private static void RunUntilAStarIsInView(GameTestContext context, StarRound round)
    {
        // There is no limit on the frames: the round must be running, or this loop does not end.
        while (!round.Stars.Any(s => s.Y > 140))
        {
            context.Step();
        }
    }
}
