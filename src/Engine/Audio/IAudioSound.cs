namespace Orvanta.Engine.Audio;

/// <summary>A decoded effect on a device.</summary>
public interface IAudioSound : IDisposable
{
    /// <summary>Starts the effect at a volume from 0 to 1 (a second play of one still playing starts it again).</summary>
    void Play(float volume);
}
