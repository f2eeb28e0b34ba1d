using Orvanta.Engine.Audio;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Audio;

/// <summary>
/// Raylib's decoders (WAV, Ogg Vorbis, MP3) over a clip's bytes. Decoding needs no audio output,
/// so a clip is checked the same way where none exists; data they cannot make sense of, or that
/// holds no sound at all, is refused with the reason.
/// </summary>
internal static unsafe class RaylibAudioDecoder
{
    /// <summary>The decoded wave (the caller unloads it), or the reason it could not be decoded.</summary>
    public static Wave? LoadWave(AudioClip clip, out string? problem)
    {
        var bytes = clip.Bytes.Span;
        // The WAV decoder trusts the data chunk's size and fills what the file lacks with whatever memory held.
        if (clip.Format == AudioFormat.Wav && WavProblem(bytes) is { } cut)
        {
            problem = cut;
            return null;
        }
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.Extension + "\0"))
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        }
        // SampleCount is the count of sample frames (one sample per channel each).
        if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            Raylib.UnloadWave(wave);
            problem = $"its {AudioClip.NameOf(clip.Format)} data cannot be decoded: the file is damaged or holds no sound";
            return null;
        }
        problem = null;
        return wave;
    }

    /// <summary>Whether a RIFF WAVE file holds the whole data chunk it announces; null when it does.</summary>
    private static string? WavProblem(ReadOnlySpan<byte> bytes)
    {
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            if (bytes.Slice(at, 4).SequenceEqual("data"u8))
            {
                var present = bytes.Length - at - 8;
                return size <= (uint)present ? null
                    : $"its WAV data cannot be decoded: the file is cut short (its data chunk announces {size} bytes, {present} are there)";
            }
            at += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - at);
        }
        return "its WAV data cannot be decoded: the file has no data chunk";
    }

    /// <summary>What the clip decodes to, or null with the reason.</summary>
    public static DecodedSound? Decode(AudioClip clip, out string? problem)
    {
        if (LoadWave(clip, out problem) is not { } wave)
        {
            return null;
        }
        try
        {
            return new DecodedSound((int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
