/*
 * Starts the game with a chosen sound loader and compares the audio's list of played sounds with
 * what happened in the round. The Started helper builds the context, sets the loader and only then
 * starts the game, because the title asks for its music during the start. The tests use the sound
 * files beside the test binaries, or damaged and missing data in their place.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Logging;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame.Tests;

/// <summary>The game's sounds on the silent device, read back from what was played: music under the title, a chime for a catch, a thud for a landing.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Only the last part of the location counts, so "Assets/Sounds/catch.wav" is read from the
    /// local Sounds folder. A file that is not there throws instead of giving null.
    /// </summary>
    private static byte[]? SoundFile(string location) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Sounds", Path.GetFileName(location)));

    private static GameTestContext Started(Func<string, byte[]?> read)
    {
        var context = new GameTestContext();
        GameInitialize.SoundsLoadedFrom(read);
        context.Start();
        return context;
    }

    [Fact]
    public void TheTitlePlaysItsMusicWhichARoundStopsAndTheMenuStartsAgain()
    {
        var context = Started(SoundFile);
        var audio = context.Runtime.Audio;
        // Noted now, because Music follows the current screen and changes with the next press.
        var onTitle = audio.Music?.Name;

        context.Click("Title/PlayButton");
        var inRound = audio.Music;
        context.Game.QuitRound();

        Assert.True(audio.Device.IsSilent);
        Assert.Equal(GameSounds.TitleMusicLocation, onTitle);
        Assert.Null(inRound);
        Assert.Equal(GameSounds.TitleMusicLocation, audio.Music?.Name);
        // Played keeps what has ended too: one start for the first title and one for the return to
        // it.
        Assert.Equal(2, audio.Played.Count(p => p.Channel == AudioChannel.Music));
    }

    [Fact]
    public void ACatchRingsTheChimeAndALandingThuds()
    {
        var context = Started(SoundFile);
        context.Click("Title/PlayButton");
        var round = context.Game.Round!;

        context.Run(8);

        var effects = context.Runtime.Audio.Played.Where(p => p.Channel == AudioChannel.Effects).ToList();
        // The catcher waits in the middle: some stars fall into it, the rest land.
        Assert.Equal(round.CaughtCount, effects.Count(p => p.Name == GameSounds.CatchLocation));
        // Without this check the volume check below would pass on an empty list.
        Assert.True(effects.Any(p => p.Name == GameSounds.LandedLocation), "no star landed in eight seconds");
        Assert.All(effects.Where(p => p.Name == GameSounds.LandedLocation), p => Assert.Equal(0.6f, p.Volume));
    }

    [Fact]
    public void ADamagedOrMissingSoundIsLoggedAndTheGamePlaysOnWithoutIt()
    {
        // Twelve bytes that are no sound for the catch, null for the title music and the real file
        // for the others, so both failures occur in one run.
        var context = Started(location => location == GameSounds.CatchLocation ? [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] : location == GameSounds.TitleMusicLocation ? null : SoundFile(location));

        context.Click("Title/PlayButton");
        context.Run(8);

        Assert.Equal(GameScreen.Playing, context.Game.Screen);
        Assert.Contains(context.Log.Messages(LogLevel.Warning), m => m.Contains("The sound Assets/Sounds/catch.wav cannot be used", StringComparison.Ordinal));
        Assert.Contains(context.Log.Messages(LogLevel.Information), m => m.Contains("The package has no sound Assets/Sounds/title.ogg", StringComparison.Ordinal));
        Assert.DoesNotContain(context.Runtime.Audio.Played, p => p.Name == GameSounds.CatchLocation);
        // Nearly the full eight seconds must have counted, so the failed sounds did not hold up
        // the round; the margin allows for frame rounding.
        Assert.True(context.Game.Round!.Elapsed > 7.9f);
    }
}
