namespace Orvanta.Engine.Desktop.Audio;

/// <summary>What a sound file decodes to: its rate, its channels and how many sample frames it holds.</summary>
internal sealed record DecodedSound(int SampleRate, int Channels, int Frames)
{
    public double Seconds => SampleRate > 0 ? (double)Frames / SampleRate : 0;
}
