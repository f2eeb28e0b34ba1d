/*
 * Walks through the game's screens by pressing buttons by path and reads back the screen, the
 * labels and what RecordingServices wrote down. Each press runs one frame, so its effect can be
 * checked at once; only the outcome of a share needs a further step. One test measures the drawn
 * stars against the score band over a whole round, and another swaps in AtlaslessServices, which
 * withholds the sky atlas. New services have to be set after the context is built, because its
 * constructor installs its own, and before Start.
 */
using System.Numerics;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.SampleGame.Services;

namespace Orvanta.SampleGame.Tests;

public sealed class ScreenTests
{
    [Fact]
    public void PauseStopsTheClockAndTheStarsAndTheVeilKeepsPressesOffTheSky()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");
        context.Run(3);
        var round = game.Round!;

        context.Click("Hud/PauseButton");
        // Read after the press, because the press itself runs a frame that may still move the
        // round on.
        var elapsed = round.Elapsed;
        // The catcher in the middle may have caught a star already; the click below must catch none.
        var caught = round.CaughtCount;
        var star = round.Stars[0];
        var y = star.Y;
        // Five seconds of frames that would carry the star on if the pause did not hold; the click
        // then aims at exactly where it stands.
        context.Run(5);
        context.ClickAt(new Vector2(star.X, star.Y));

        Assert.Equal(GameScreen.Paused, game.Screen);
        Assert.Equal(elapsed, round.Elapsed);
        Assert.Equal(y, star.Y);
        Assert.Equal(caught, round.CaughtCount);

        context.Click("Paused/ResumeButton");
        // The same round must go on from where it stopped, so its elapsed time has to pass the
        // value noted at the pause.
        context.Run(1);
        Assert.Equal(GameScreen.Playing, game.Screen);
        Assert.True(round.Elapsed > elapsed);
    }

    [Fact]
    public void QuittingARoundGoesBackToTheTitleAndScoresNothing()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");
        context.Run(2);

        context.Click("Hud/PauseButton");
        context.Click("Paused/QuitRoundButton");
        // The extra second gives anything left of the round time to show itself before the title
        // is checked.
        context.Run(1);

        Assert.Equal(GameScreen.Title, game.Screen);
        Assert.Empty(game.StarViews);
        // The store is new and empty, so 0 means that the abandoned round recorded no best score.
        Assert.Equal(0, game.Best);
    }

    [Fact]
    public void TheQuitButtonAsksTheEngineToEnd()
    {
        var context = new GameTestContext();
        context.Start();

        context.Click("Title/QuitButton");

        // The request is only a flag on the runtime, so the test can read it after the frame.
        Assert.True(context.Runtime.QuitRequested);
    }

    [Fact]
    public void TheAddressesAreOnTheAboutPageAndNotOnTheTitle()
    {
        var context = new GameTestContext();
        var game = context.Start();
        // No scene is loaded here, so the game's UI hangs below the entry's own object.
        var title = context.Entry.SceneObject.Find("Star Catcher UI/Title")!;
        Assert.DoesNotContain(Labels(title), t => t.Contains(context.Services.GateAddress, StringComparison.Ordinal));

        context.Click("Title/AboutButton");

        Assert.Equal(GameScreen.About, game.Screen);
        Assert.Equal("Gate " + context.Services.GateAddress, context.Text("About/Gate"));
        Assert.Equal("Game server " + context.Services.GameServerAddress, context.Text("About/GameServer"));
        Assert.Equal("Statistics " + context.Services.StatisticsAddress, context.Text("About/Statistics"));
        context.Click("About/BackButton");
        Assert.Equal(GameScreen.Title, game.Screen);
    }

    /// <summary>
    /// Pairs an outcome with the status line it must leave: a failure shows its message but not its
    /// code, and a cancelled share leaves the line empty.
    /// </summary>
    public static TheoryData<ShareOutcome, string> ShareOutcomes() => new()
    {
        { ShareOutcome.Shared, "[#check] Shared, thank you!" },
        { ShareOutcome.Failed(-1, "no app for video"), "Could not share: no app for video" },
        { ShareOutcome.Cancelled, "" },
    };

    [Theory]
    [MemberData(nameof(ShareOutcomes))]
    public void TheShareButtonSharesTheGamePageAndShowsHowItEndedOnALaterFrame(ShareOutcome outcome, string shown)
    {
        var context = new GameTestContext();
        context.Start();
        // Has to be set before the press, since ShareLink takes the outcome at the moment it is
        // called.
        context.Services.NextShare = outcome;

        context.Click("Title/ShareButton");
        Assert.Equal([context.Services.GamePage], context.Services.SharedLinks);
        // ShareLink posts its answer to the runtime's SyncContext; this frame delivers it, and
        // without it the label would not have its final text yet.
        context.Step();

        Assert.Equal(shown, context.Text("Title/ShareStatus"));
    }

    [Fact]
    public void SharingAfterARoundLinksTheScore()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");
        while (!game.Round!.Stars.Any(s => s.Y > 140))
        {
            context.Step();
        }
        var star = game.Round.Stars.First(s => s.Y > 140);
        context.ClickAt(new Vector2(star.X, star.Y));
        // A full duration on top of the time already played, so the round is surely over and the
        // share button of the last screen can be pressed.
        context.Run(StarRound.Duration);

        context.Click("GameOver/ShareScoreButton");

        // Single also fails the test if the link was shared twice.
        Assert.Equal(context.Services.GamePage + "?score=" + game.Round.Score, context.Services.SharedLinks.Single());
    }

    [Fact]
    public void TheRateButtonOpensTheStorePage()
    {
        var context = new GameTestContext();
        context.Start();

        context.Click("Title/RateButton");

        Assert.Equal(1, context.Services.StorePagesOpened);
    }

    [Fact]
    public void NoStarIsEverDrawnOverTheScoreLine()
    {
        var context = new GameTestContext();
        var game = context.Start();
        context.Click("Title/PlayButton");
        var band = context.Widget<Orvanta.UI.UISprite>("Hud/Score Band");
        band.GetRootTransform(out var bandCentre, out _);
        // Root coordinates are measured from the centre with Y pointing up, the reverse of the
        // design's. The lower edge is therefore the centre minus half the height: a centre at 320
        // and a height of 80 would give 280.
        var bandBottom = bandCentre.Y - band.height / 2f;

        // Starts below any real position, so the first star seen replaces it.
        var highest = float.MinValue;
        for (var t = 0.0; t < StarRound.Duration; t += GameTestContext.Frame)
        {
            context.Step();
            foreach (var view in game.StarViews)
            {
                view.GetRootTransform(out var centre, out _);
                // The upper edge of the star, by the same rule: centre plus half the height.
                highest = MathF.Max(highest, centre.Y + view.height / 2f);
            }
        }

        Assert.True(highest <= bandBottom, $"a star reached {highest}, the score band ends at {bandBottom}");
        // Keeps the test from passing emptily: if no star were drawn, or all stayed far down, the
        // first assert would hold without proving anything. The highest star must come within 40
        // units of the band.
        Assert.True(highest > bandBottom - 40, "no star came near the top of the field");
    }

    [Fact]
    public void AnAtlasThePackageLacksLeavesItsSpritesBlankAndTheGamePlayable()
    {
        var context = new GameTestContext();
        // Replaces the services that the context's constructor set, and must come before Start,
        // when the game begins to use them.
        GameInitialize.UseServices(runtime => new AtlaslessServices(runtime));
        var game = context.Start();

        game.Play();
        context.Run(2);

        Assert.Contains(context.Log.Entries, e => e.Message.Contains(GameSprites.SkyAtlas, StringComparison.Ordinal));
        // Stars in the round show that the rules run on without their pictures.
        Assert.NotEmpty(game.Round!.Stars);
    }

    /// <summary>
    /// Gathers the texts of the object's own labels, then those of its children, down to the last
    /// level.
    /// </summary>
    private static IEnumerable<string> Labels(Orvanta.Engine.Scenes.SceneObject o) =>
        o.Components.OfType<Orvanta.UI.UILabel>().Select(l => l.text).Concat(o.Children.SelectMany(Labels));

    /// <summary>
    /// Passes its calls on to a RecordingServices, except that requests for the sky atlas are
    /// answered as for an unknown one.
    /// </summary>
    private sealed class AtlaslessServices(Orvanta.Engine.EngineRuntime runtime) : IGameServices
    {
        private readonly RecordingServices _inner = new(runtime);

        public string GateAddress => _inner.GateAddress;

        public string GameServerAddress => _inner.GameServerAddress;

        public string StatisticsAddress => _inner.StatisticsAddress;

        public IReadOnlyList<string> ReleaseHistory => _inner.ReleaseHistory;

        public string GamePage => _inner.GamePage;

        /// <summary>
        /// Subscribes by itself instead of calling the inner AnswerAtlasRequests, which would add a
        /// second handler that does supply the sky atlas. The changed location has no sprite names,
        /// so Answer hands back null.
        /// </summary>
        public void AnswerAtlasRequests(Orvanta.Engine.Scenes.SceneObject root) =>
            Orvanta.UI.UIAtlasRequests.For(runtime).atlasRequested += (location, answer) => _inner.Answer(location == GameSprites.SkyAtlas ? "nowhere" : location, answer);

        public void PlaceFromPackage(Orvanta.Engine.Scenes.SceneObject slot, string assetGuid) => _inner.PlaceFromPackage(slot, assetGuid);

        public void ShareLink(string link, Action<ShareOutcome> done) => _inner.ShareLink(link, done);

        public void OpenStorePage() => _inner.OpenStorePage();
    }
}
