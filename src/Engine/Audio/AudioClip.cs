namespace Orvanta.Engine.Audio;

/// <summary>
/// A sound as its file holds it (WAV, Ogg Vorbis or MP3), named after where it came from. It is
/// not decoded here: the audio device decodes it when it is first played, and a device that
/// cannot (damaged data) says so once and plays nothing.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[] _bytes;

    private AudioClip(string name, AudioFormat format, byte[] bytes)
    {
        Name = name;
        Format = format;
        _bytes = bytes;
    }

    /// <summary>Where the sound came from (a package location, a file name), for messages and for what was played.</summary>
    public string Name { get; }

    public AudioFormat Format { get; }

    /// <summary>The file's bytes.</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>
    /// A clip of a sound file's bytes; throws <see cref="InvalidDataException"/> naming the clip
    /// when they are not a WAV, Ogg or MP3 file, so bad data is refused where it is loaded.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var format = Detect(bytes) ?? throw new InvalidDataException(
            $"The sound '{name}' is not a WAV, Ogg Vorbis or MP3 file (its first bytes are none of theirs); save it in one of those formats.");
        return new AudioClip(name, format, bytes);
    }

    /// <summary>The format a file's first bytes announce, or null for none the engine plays.</summary>
    public static AudioFormat? Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }
        // An ID3v2 tag, or the 11 set bits of an MPEG audio frame's sync word with layer III.
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8))
        {
            return AudioFormat.Mp3;
        }
        if (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) == 0x02)
        {
            return AudioFormat.Mp3;
        }
        return null;
    }

    /// <summary>A format as people write it: WAV, Ogg Vorbis, MP3.</summary>
    public static string NameOf(AudioFormat format) => format switch
    {
        AudioFormat.Wav => "WAV",
        AudioFormat.Ogg => "Ogg Vorbis",
        _ => "MP3",
    };

    /// <summary>The name the decoders know the format by, as a file extension.</summary>
    public string Extension => Format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        _ => ".mp3",
    };

    public override string ToString() => Name;
}
