/*
 * Tests the runtime's audio mixer without real sound, by giving it a device that records what it
 * is asked to do. Each test calls the mixer, steps the engine where music or focus needs a frame
 * to take effect, then compares the device's lists with the mixer's own record in Played.
 * RecordingDevice can also be told to refuse clips or to throw, which covers the failure paths. A
 * table of headers checks how clips are told apart by their first bytes.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Tests.Support;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Audio;

/// <summary>The run's sound through a recording device and through the silent one: volumes, mute, music, and sounds that cannot play.</summary>
public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// Just enough header to be taken for WAV, with a zero size and no samples, since the recording
    /// device decodes nothing. Clips named .ogg in these tests carry the same bytes.
    /// </summary>
    private static readonly byte[] Wav = [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8];
    private readonly TestEngine _engine = new();
    private readonly RecordingDevice _device = new();

    public AudioMixerTests()
    {
        _engine.Runtime.Audio.UseDevice(_device);
    }

    private AudioMixer Audio => _engine.Runtime.Audio;

    private static AudioClip Clip(string name) => AudioClip.FromBytes(name, Wav);

    [Fact]
    public void AnEffectComesOutAtItsVolumeUnderTheEffectsAndMasterVolumes()
    {
        Audio.MasterVolume = 0.5f;
        Audio.EffectsVolume = 0.8f;

        Audio.PlayEffect(Clip("catch.wav"), 0.5f);

        // The three volumes multiply: 0.5 for the effect, 0.8 for effects and 0.5 for the master
        // give 0.2. Four decimals are compared, to allow for float rounding.
        Assert.Equal(0.2f, Assert.Single(_device.EffectsPlayed).Volume, 4);
        // Putting 0.2f in place of the recorded volume keeps rounding out of the record's
        // equality, while the name, channel and frame number are still compared.
        Assert.Equal(new PlayedSound("catch.wav", AudioChannel.Effects, 0.2f, _engine.Runtime.Frame.FrameCount), Audio.Played[^1] with { Volume = 0.2f });
    }

    [Fact]
    public void TheVolumesAreKeptInThePlayersPreferences()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "preferences.json");
        // The store must be in place before the volumes are set, because that is when the mixer
        // writes them to it.
        _engine.Runtime.Preferences = new PreferenceStore(path, _engine.Log);
        Audio.MasterVolume = 0.7f;
        Audio.MusicVolume = 0.25f;
        Audio.EffectsVolume = 2f;

        // A second store on the same path reads the values back with no save call in between. The
        // 2 set for effects comes back as 1, the top of the range, whereas NaN is refused with an
        // exception.
        var again = new PreferenceStore(path, _engine.Log);

        Assert.Equal((0.7f, 0.25f, 1f), (again.GetFloat(AudioMixer.MasterVolumeKey), again.GetFloat(AudioMixer.MusicVolumeKey), again.GetFloat(AudioMixer.EffectsVolumeKey)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Audio.MusicVolume = float.NaN);
    }

    /// <summary>
    /// With the setting on, music set to 0.6 goes to 0 while the focus is away; with it off, it
    /// stays at 0.6.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.6f)]
    public void LosingTheFocusMutesTheGameWhenTheSettingSaysSoAndTheFocusComingBackRestoresIt(bool mute, float whileAway)
    {
        Audio.MuteOnFocusLoss = mute;
        Audio.MusicVolume = 0.6f;
        Audio.PlayMusic(Clip("title.ogg"));
        _engine.Step();
        var music = Assert.Single(_device.Music);

        _engine.Runtime.Input.SetFocus(false);
        // A frame must pass after each focus change before the stream's volume is read.
        _engine.Step();
        var musicAway = music.Volume;
        Audio.PlayEffect(Clip("catch.wav"));
        var effectAway = Audio.Played[^1].Volume;
        _engine.Runtime.Input.SetFocus(true);
        _engine.Step();

        Assert.Equal(whileAway, musicAway);
        // Master and effects volumes are left at their defaults here, so an effect that is not
        // muted is recorded at 1. A muted one is still recorded, at 0.
        Assert.Equal(mute ? 0f : 1f, effectAway);
        Assert.Equal(0.6f, music.Volume);
    }

    [Fact]
    public void MusicIsStreamedEveryFrameTheSameClipGoesOnAndAnotherTakesItsPlace()
    {
        var title = Clip("title.ogg");
        Audio.PlayMusic(title);
        _engine.Step();
        _engine.Step();
        // Asking for the clip that is already playing must not open a second stream, which the
        // Single below confirms.
        Audio.PlayMusic(title);
        var first = Assert.Single(_device.Music);
        Audio.PlayMusic(Clip("round.ogg"), loop: false);
        _engine.Step();

        // Two steps ran before the change of clip, so two updates. The third step reaches only the
        // new stream, which shows the first was dropped by then.
        Assert.Equal((2, true, true), (first.Updates, first.Repeats, first.Disposed));
        Assert.Equal((1, false, false), (_device.Music[1].Updates, _device.Music[1].Repeats, _device.Music[1].Disposed));
        Assert.Equal("round.ogg", Audio.Music?.Name);
        Audio.StopMusic();
        Assert.True(_device.Music[1].Disposed);
        Assert.Null(Audio.Music);
    }

    [Fact]
    public void ASoundTheDeviceCannotDecodeIsLoggedOnceAndTheGameGoesOn()
    {
        _device.Refuse = "the data ends in the middle of a frame";
        var broken = Clip("broken.wav");

        Audio.PlayEffect(broken);
        Audio.PlayEffect(broken);
        Audio.PlayMusic(Clip("broken.ogg"));
        _engine.Step();

        var warnings = _engine.Sink.Messages(LogLevel.Warning).Where(m => m.Contains("cannot be played", StringComparison.Ordinal)).ToList();
        // Three requests but two warnings: one for broken.wav, although it was asked for twice,
        // and one for broken.ogg.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("The sound 'broken.wav' cannot be played (the data ends in the middle of a frame); the game goes on without it.", warnings);
        Assert.Empty(_device.EffectsPlayed);
        // What the game asked for is still on record.
        Assert.Equal(["broken.wav", "broken.wav", "broken.ogg"], Audio.Played.Select(p => p.Name));
    }

    [Fact]
    public void ADeviceThatFailsIsLoggedAgainstTheSoundAndNothingEscapesIntoTheGame()
    {
        // The device throws instead of returning a reason, and the exception's message has to end
        // up in the warning where the reason would be.
        _device.Throw = true;

        Audio.PlayEffect(Clip("catch.wav"));
        Audio.PlayMusic(Clip("title.ogg"));
        _engine.Step();

        Assert.Contains(_engine.Sink.Messages(LogLevel.Warning), m => m.Contains("The sound 'catch.wav' cannot be played (the device went away)", StringComparison.Ordinal));
        Assert.Empty(_engine.Exceptions);
    }

    [Fact]
    public void MusicWhoseFeedingFailsIsLoggedOnceAndClosed()
    {
        Audio.PlayMusic(Clip("title.ogg"));
        var music = Assert.Single(_device.Music);
        // Set only after the stream was opened and started, so the failure comes from feeding it
        // in a frame.
        music.FailUpdates = true;

        _engine.Step();
        _engine.Step();

        Assert.Single(_engine.Sink.Messages(LogLevel.Warning), m => m.Contains("The sound 'title.ogg' cannot be played (the stream ran dry)", StringComparison.Ordinal));
        // Two frames ran but only one update was tried, because the stream was closed after the
        // first failure.
        Assert.Equal((1, true), (music.Updates, music.Disposed));
        Assert.Empty(_engine.Exceptions);
    }

    [Fact]
    public void OnTheSilentDeviceNothingIsHeardButEverySoundIsOnRecordNewestLast()
    {
        Audio.UseDevice(new SilentAudioDevice());
        // Plays three more than the record holds, numbered from 0 to PlayedKept + 2. The oldest
        // three, 0 to 2, fall out, which leaves pop-3 first.
        for (var i = 0; i < AudioMixer.PlayedKept + 3; i++)
        {
            Audio.PlayEffect(Clip($"pop-{i}.wav"));
        }

        Assert.True(Audio.Device.IsSilent);
        Assert.Equal(AudioMixer.PlayedKept, Audio.Played.Count);
        Assert.Equal("pop-3.wav", Audio.Played[0].Name);
        Assert.Equal($"pop-{AudioMixer.PlayedKept + 2}.wav", Audio.Played[^1].Name);
        Assert.Empty(_engine.Sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void MusicPlayingGoesOnWhenTheSoundMovesToAnotherDevice()
    {
        Audio.PlayMusic(Clip("title.ogg"));
        Audio.PlayEffect(Clip("catch.wav"));
        var next = new RecordingDevice();

        Audio.UseDevice(next);

        // Everything opened on the old device is closed there, and the music is opened afresh on
        // the new one from the same clip.
        Assert.True(_device.Music[0].Disposed);
        Assert.True(_device.Sounds.All(s => s.Disposed));
        Assert.Equal("title.ogg", Assert.Single(next.Music).Clip.Name);
    }

    /// <summary>
    /// A null format means the clip must be refused. The two MPEG rows differ only in their second
    /// byte, and the AVI row starts like a WAV, so looking at the opening bytes alone is not
    /// enough.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat?> Headers => new()
    {
        { "WAV", Wav, AudioFormat.Wav },
        { "Ogg", [.. "OggS"u8, 0, 2], AudioFormat.Ogg },
        { "MP3 with an ID3 tag", [.. "ID3"u8, 4, 0], AudioFormat.Mp3 },
        { "MP3 frame, MPEG-1 layer III", [0xFF, 0xFB, 0x90, 0x64], AudioFormat.Mp3 },
        { "MPEG layer II is not played", [0xFF, 0xFD, 0x90, 0x64], null },
        { "a PNG", [0x89, .. "PNG"u8, 13, 10], null },
        { "RIFF that is not WAVE", [.. "RIFF"u8, 0, 0, 0, 0, .. "AVI "u8], null },
        { "nothing", [], null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void AClipIsTakenForTheFormatItsFirstBytesAnnounceAndAnythingElseIsRefusedByName(string what, byte[] bytes, AudioFormat? format)
    {
        // Only labels the row in the test results.
        _ = what;
        if (format is { } expected)
        {
            Assert.Equal(expected, AudioClip.FromBytes("sound", bytes).Format);
            return;
        }
        // The name ends in .wav and the clip is refused all the same: the bytes decide, and the
        // name serves the message.
        var refused = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("Assets/Sounds/odd.wav", bytes));
        Assert.Contains("The sound 'Assets/Sounds/odd.wav' is not a WAV, Ogg Vorbis or MP3 file", refused.Message);
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Stands in for a sound card: it keeps each sound and stream it hands out, in order, so that a
    /// test can look at them after the mixer has used them.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<(AudioClip Clip, float Volume)> EffectsPlayed { get; } = new();

        public List<Sound> Sounds { get; } = new();

        public List<Tune> Music { get; } = new();

        public string? Refuse { get; set; }

        public bool Throw { get; set; }

        public string Name => "recording";

        public bool IsSilent => false;

        public IAudioSound? LoadSound(AudioClip clip, out string? problem)
        {
            // With Refuse unset this is null, which reports success. Throw is looked at first and
            // so wins when both are set; neither failure adds anything to Sounds.
            problem = Refuse;
            if (Throw)
            {
                throw new InvalidOperationException("the device went away");
            }
            if (Refuse is not null)
            {
                return null;
            }
            var sound = new Sound(this, clip);
            Sounds.Add(sound);
            return sound;
        }

        public IAudioMusic? OpenMusic(AudioClip clip, out string? problem)
        {
            problem = Refuse;
            if (Throw)
            {
                throw new InvalidOperationException("the device went away");
            }
            if (Refuse is not null)
            {
                return null;
            }
            var tune = new Tune(clip);
            // Streams are listed in the order they were opened, so Music[1] is the second one the
            // mixer asked for.
            Music.Add(tune);
            return tune;
        }

        public void Dispose()
        {
        }

        public sealed class Sound(RecordingDevice device, AudioClip clip) : IAudioSound
        {
            public bool Disposed { get; private set; }

            /// <summary>
            /// Every sound writes to the device's one list, which keeps effects from different
            /// clips in the order they were played.
            /// </summary>
            public void Play(float volume) => device.EffectsPlayed.Add((clip, volume));

            public void Dispose() => Disposed = true;
        }

        public sealed class Tune(AudioClip clip) : IAudioMusic
        {
            public AudioClip Clip => clip;

            /// <summary>
            /// Starts at -1, outside the range of volumes, so a muted 0 can be told from a volume
            /// that was never set.
            /// </summary>
            public float Volume { get; set; } = -1f;

            public int Updates { get; private set; }

            public bool Repeats { get; private set; }

            public bool Disposed { get; private set; }

            public void Play(bool repeat) => Repeats = repeat;

            public bool FailUpdates { get; set; }

            public void Update()
            {
                // Counted before the failure is thrown, so a failed update still shows in the
                // total.
                Updates++;
                if (FailUpdates)
                {
                    throw new InvalidOperationException("the stream ran dry");
                }
            }

            /// <summary>
            /// Only sets the flag. Updates after disposal would still be counted, so a test can
            /// notice them.
            /// </summary>
            public void Dispose() => Disposed = true;
        }
    }
}
