using System.Runtime.InteropServices;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Desktop.Audio;
using Orvanta.Engine.Logging;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Desktop.Tests.Audio;

/// <summary>
/// The desktop's output for real, on ALSA's null device (which takes every sample and plays none),
/// so the native path runs where no sound card exists: effects play, music streams, and data the
/// decoders refuse is answered with a reason.
/// </summary>
[Collection(NativeAudioCollection.Name)]
public sealed partial class DesktopAudioTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string? _alsaBefore = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");

    public DesktopAudioTests()
    {
        var config = Path.Combine(_folder.Path, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        SetEnvironment("ALSA_CONFIG_PATH", config);
    }

    private static AudioClip Sound(string name) =>
        AudioClip.FromBytes(name, File.ReadAllBytes(Path.Combine(RepositoryFiles.Root, "src", "SampleGame", "Sounds", name)));

    [Fact]
    public void EffectsPlayAndMusicStreamsThroughTheNativeOutput()
    {
        using var device = RaylibAudioDevice.Open(new EngineLog());
        Assert.False(device.IsSilent, "ALSA's null device did not open");

        using var chime = device.LoadSound(Sound("catch.wav"), out var soundProblem);
        using var thud = device.LoadSound(Sound("landed.mp3"), out var thudProblem);
        using var music = device.OpenMusic(Sound("title.ogg"), out var musicProblem);
        chime!.Play(0.5f);
        thud!.Play(1f);
        music!.Volume = 0.7f;
        music.Play(repeat: true);
        for (var i = 0; i < 20; i++)
        {
            music.Update();
        }

        Assert.Equal((null, null, null), (soundProblem, thudProblem, musicProblem));
    }

    [Fact]
    public void MusicIsRefilledOffTheFrameThreadSoItPlaysOnWithNoFrameFeedingIt()
    {
        using var device = RaylibAudioDevice.Open(new EngineLog());
        using var chime = device.LoadSound(Sound("catch.wav"), out _);
        // Streams opened, started and stopped while the feeder refills another, with effects between them.
        for (var i = 0; i < 20; i++)
        {
            using var brief = device.OpenMusic(Sound("title.ogg"), out _);
            brief!.Play(repeat: false);
            chime!.Play(0.2f);
        }
        using var music = (RaylibAudioDevice.RaylibMusic)device.OpenMusic(Sound("title.ogg"), out _)!;
        music.Volume = 0.5f;

        music.Play(repeat: true);

        // A stream nobody refills plays nothing at all; here no frame calls Update, and half a second goes out.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (music.SecondsPlayed < 0.5f)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"the music played {music.SecondsPlayed:0.000} s in {waited.Elapsed.TotalSeconds:0} s");
            Thread.Sleep(MusicFeeder.Period);
        }
        music.Update();
    }

    [Fact]
    public void DamagedMusicIsAnsweredWithAReasonAndNothingIsLeftOpen()
    {
        using var device = RaylibAudioDevice.Open(new EngineLog());
        var bytes = Sound("title.ogg").Bytes.ToArray()[..40];

        var music = device.OpenMusic(AudioClip.FromBytes("cut.ogg", bytes), out var problem);

        Assert.Null(music);
        Assert.Contains("its Ogg Vorbis data cannot be streamed", problem);
    }

    public void Dispose()
    {
        SetEnvironment("ALSA_CONFIG_PATH", _alsaBefore);
        _folder.Dispose();
    }

    /// <summary>The variable as native code reads it: ALSA looks it up in the C environment, which .NET's own copy does not reach.</summary>
    private static void SetEnvironment(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        _ = value is null ? unsetenv(name) : setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
