/*
 * Plays the game through injected keyboard and gamepad input and checks the screen, the round and
 * the catcher's sprite. Input is only queued on the context; the game reacts when Step or Run
 * advances frames, so each check follows at least one step. Times are simulated by those frames,
 * which is why distances are compared within a margin.
 */
using Orvanta.Engine;
using Orvanta.Engine.Input;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.UI;

namespace Orvanta.SampleGame.Tests;

/// <summary>The game played by keyboard and gamepad through the engine's input twin, as a player without a mouse plays it.</summary>
public sealed class ControlTests
{
    private readonly GameTestContext _context = new();
    private readonly StarCatchGame _game;

    public ControlTests()
    {
        _game = _context.Start();
    }

    /// <summary>
    /// The step is part of the press: without it the key would be queued but the game would not
    /// have acted on it.
    /// </summary>
    private void Press(Key key)
    {
        _context.Input.KeyPress(key);
        _context.Step();
    }

    private UISprite Catcher => _context.Widget<UISprite>("Effects/Catcher");

    [Fact]
    public void EnterOnTheTitlePlaysAndTheCatcherWaitsInTheMiddleOfTheField()
    {
        Assert.False(Catcher.SceneObject.ActiveInHierarchy);

        Press(Key.Enter);

        Assert.Equal(GameScreen.Playing, _game.Screen);
        Assert.Equal(StarRound.FieldWidth / 2f, _game.Round!.CatcherX);
        Assert.True(Catcher.SceneObject.ActiveInHierarchy);
        // The sprite's position counts from the middle of the field while CatcherX counts from its
        // left edge, so the middle is 0 here.
        Assert.Equal(0f, Catcher.localPosition.X);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void HoldingAnArrowOrADMovesTheCatcherAtItsSpeedAndItsSpriteFollows(Key key, int way)
    {
        Press(Key.Enter);
        _context.Input.KeyDown(key);
        _context.Run(0.3);
        _context.Input.KeyUp(key);
        // The release needs a frame to take effect; reading the position earlier could catch the
        // catcher still moving.
        _context.Step();
        var stopped = _game.Round!.CatcherX;
        _context.Run(0.3);

        var moved = (stopped!.Value - StarRound.FieldWidth / 2f) * way;
        // Multiplying by the direction makes both ways positive. The key is held for 0.3 seconds,
        // and 0.05 either way allows for whole frames.
        Assert.InRange(moved, StarRound.CatcherSpeed * 0.25f, StarRound.CatcherSpeed * 0.35f);
        Assert.Equal(stopped, _game.Round.CatcherX);
        Assert.Equal(stopped.Value - StarRound.FieldWidth / 2f, Catcher.localPosition.X, 1);
    }

    [Fact]
    public void TheCatcherCatchesStarsAsTheyFallAndTheScoreIsToldToScripts()
    {
        Press(Key.Enter);
        var round = _game.Round!;
        // Follow the lowest star above the catcher, as a player would.
        for (var t = 0.0; t < 20 && round.CaughtCount < 3; t += GameTestContext.Frame)
        {
            // Y grows downwards, so the largest Y above the catcher is the star that arrives next.
            // With no such star the target is null and both keys are released.
            var target = round.Stars.Where(s => s.Y < StarRound.CatcherY).MaxBy(s => s.Y);
            var x = round.CatcherX!.Value;
            // Within 20 units no key is held, which keeps the catcher from swinging back and forth
            // across the star.
            var key = target is null || Math.Abs(target.X - x) < 20 ? Key.None : target.X > x ? Key.Right : Key.Left;
            foreach (var k in new[] { Key.Left, Key.Right })
            {
                // Both keys are set in each frame, so a change of direction also releases the key
                // held before.
                if (k == key)
                {
                    _context.Input.KeyDown(k);
                }
                else
                {
                    _context.Input.KeyUp(k);
                }
            }
            _context.Step();
        }

        Assert.True(round.CaughtCount >= 3, $"caught {round.CaughtCount}");
        var facts = RunFacts.Of(_context.Runtime);
        Assert.Equal(round.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), facts.Get("score"));
        Assert.Equal("Playing", facts.Get("screen"));
    }

    [Theory]
    [InlineData("Space then Space", Key.Space, Key.Space)]
    [InlineData("Escape opens the menu, Escape closes it", Key.Escape, Key.Escape)]
    [InlineData("Escape opens the menu, Enter resumes", Key.Escape, Key.Enter)]
    public void SpaceAndEscapePauseAndTheMenuResumes(string how, Key pause, Key resume)
    {
        _ = how;
        Press(Key.Enter);
        // Lets the round run for a second, so that the time compared below is not simply zero.
        _context.Run(1);

        Press(pause);
        // Taken before the resume key changes both values.
        var paused = (_game.Screen, _game.Round!.IsPaused);
        var elapsed = _game.Round.Elapsed;
        _context.Run(1);
        var afterPause = _game.Round.Elapsed;
        Press(resume);

        Assert.Equal((GameScreen.Paused, true), paused);
        Assert.Equal(elapsed, afterPause);
        Assert.Equal(GameScreen.Playing, _game.Screen);
        Assert.False(_game.Round.IsPaused);
    }

    [Fact]
    public void TheMenusAreWalkedWithTheKeysAndEscapeBacksOutOfACard()
    {
        // From Play, down to the row of small buttons: About is its left end.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Left);
        // The second press is needed to get from where Down lands to the left end of the row.
        Press(Key.Left);
        Press(Key.Enter);
        var opened = _game.Screen;
        Press(Key.Escape);

        Assert.Equal(GameScreen.About, opened);
        Assert.Equal(GameScreen.Title, _game.Screen);
    }

    [Fact]
    public void AGamepadPlaysTooItsStickMovesTheCatcherAndStartPauses()
    {
        // NextFrame puts the connection and the press into separate frames, and the two steps
        // below play one each.
        _context.Input.PadConnect(0, "Test pad").NextFrame().PadPress(0, GamepadButton.South);
        _context.Step();
        _context.Step();
        Assert.Equal(GameScreen.Playing, _game.Screen);

        _context.Input.PadAxis(0, GamepadAxis.LeftX, -1f);
        _context.Run(0.2);
        var leftBy = StarRound.FieldWidth / 2f - _game.Round!.CatcherX!.Value;
        // The stick is centred together with Start, so no lean is left over when the game pauses.
        _context.Input.PadAxis(0, GamepadAxis.LeftX, 0f).PadPress(0, GamepadButton.Start);
        _context.Step();

        // The stick was held fully left for 0.2 seconds, again with 0.05 either way for whole
        // frames.
        Assert.InRange(leftBy, StarRound.CatcherSpeed * 0.15f, StarRound.CatcherSpeed * 0.25f);
        Assert.Equal(GameScreen.Paused, _game.Screen);
    }
}
