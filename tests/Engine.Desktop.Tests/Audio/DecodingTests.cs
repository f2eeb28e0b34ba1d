/*
 * Checks that the decoder turns intact WAV, MP3 and Ogg files into audio of the expected rate,
 * channel count and length, and that it answers damaged ones with null and a reason. Sounds are
 * read from the repository, wrapped in an AudioClip and passed to RaylibAudioDecoder.Decode, and
 * the damage is done in memory, so the files stay untouched. A separate test forces the audio
 * device to fail to open and expects a silent one.
 */
using Orvanta.Engine.Audio;
using Orvanta.Engine.Desktop.Audio;
using Orvanta.Engine.Logging;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Desktop.Tests.Audio;

/// <summary>
/// The sample game's sounds, made by src/SampleGame/Art/make-sounds.cs, decoded by the desktop's
/// decoders in each format; damaged ones are refused with a reason, never a crash. Decoding needs
/// no audio output, so this runs where none exists.
/// </summary>
public sealed class DecodingTests
{
    private static AudioClip Sound(string name) =>
        AudioClip.FromBytes(name, File.ReadAllBytes(Path.Combine(RepositoryFiles.Root, "src", "SampleGame", "Sounds", name)));

    /// <summary>
    /// The length may fall 0.01 s short or run 0.1 s over: landed.mp3 at 0.3 passes from 0.29 to
    /// 0.4.
    /// </summary>
    [Theory]
    [InlineData("catch.wav", AudioFormat.Wav, 0.42)]
    [InlineData("landed.mp3", AudioFormat.Mp3, 0.3)]
    [InlineData("title.ogg", AudioFormat.Ogg, 8.0)]
    public void EachFormatDecodesToTheSoundTheScriptMade(string name, AudioFormat format, double seconds)
    {
        var clip = Sound(name);

        var decoded = RaylibAudioDecoder.Decode(clip, out var problem);

        // Checked first so that a failed decode shows its reason, before decoded is used as
        // non-null below.
        Assert.Null(problem);
        Assert.Equal(format, clip.Format);
        Assert.Equal((22050, 1), (decoded!.SampleRate, decoded.Channels));
        // An MP3 encoder pads the start and end by a frame or two.
        Assert.InRange(decoded.Seconds, seconds - 0.01, seconds + 0.1);
    }

    /// <summary>
    /// The second string is not just a label: the test picks the kind of damage from its opening
    /// words, and text that does not start with "cut" means scrambling.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "catch.wav", "cut after its header" },
        { "landed.mp3", "cut after its first bytes" },
        { "title.ogg", "scrambled after its first page's start" },
        { "title.ogg", "cut after its first bytes" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedSoundIsRefusedWithItsReason(string name, string damage)
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepositoryFiles.Root, "src", "SampleGame", "Sounds", name));
        // The longer prefix must be tested first, since "cut after its header" also starts with
        // "cut".
        if (damage.StartsWith("cut after its header", StringComparison.Ordinal))
        {
            // 44 bytes is the size of a plain PCM WAV header, so the clip describes a sound but
            // holds no samples.
            bytes = bytes[..44];
        }
        else if (damage.StartsWith("cut", StringComparison.Ordinal))
        {
            bytes = bytes[..12];
        }
        else
        {
            // The seed keeps the noise repeatable. Starting at index 6 leaves the four-byte "OggS"
            // signature intact, so the data still opens like an Ogg file.
            var noise = new Random(5);
            for (var i = 6; i < bytes.Length; i++)
            {
                bytes[i] = (byte)noise.Next(256);
            }
        }
        var clip = AudioClip.FromBytes("damaged " + name, bytes);

        var decoded = RaylibAudioDecoder.Decode(clip, out var problem);

        Assert.Null(decoded);
        Assert.Contains($"its {AudioClip.NameOf(clip.Format)} data cannot be decoded", problem);
    }

    [Fact]
    public void WhereNoAudioOutputAnswersTheSilentDeviceIsChosenAndTheLogSaysSo()
    {
        // The sink is attached before the device opens, because the message is logged during Open.
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // The injected opener reports failure, so the result does not depend on whether the
        // machine has a sound output.
        using var device = RaylibAudioDevice.Open(log, openNative: () => false);

        Assert.True(device.IsSilent);
        Assert.Contains(sink.Entries, e => e.Message.Contains("No audio output device answered; the game runs without sound", StringComparison.Ordinal));
    }
}
