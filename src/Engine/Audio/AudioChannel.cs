namespace Orvanta.Engine.Audio;

/// <summary>What a sound is, for its volume: music (streamed, one at a time) or an effect. Both sit under the master volume.</summary>
public enum AudioChannel
{
    Music,
    Effects,
}
