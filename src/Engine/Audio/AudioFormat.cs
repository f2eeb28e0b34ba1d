namespace Orvanta.Engine.Audio;

/// <summary>The sound file formats the engine plays, told apart by their first bytes.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE (PCM).</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,

    /// <summary>MPEG-1/2 Layer III, with or without an ID3 tag in front.</summary>
    Mp3,
}
