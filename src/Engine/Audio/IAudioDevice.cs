namespace Orvanta.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop's audio output (the window backend's) or the silent device,
/// which plays nothing and is what a machine without audio output gets. The engine's
/// <see cref="AudioMixer"/> drives it on the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>What the device is, for the log ("silent: no audio output device").</summary>
    string Name { get; }

    /// <summary>True for a device that plays nothing.</summary>
    bool IsSilent { get; }

    /// <summary>Decodes an effect whole; null (with the reason) when its data cannot be decoded.</summary>
    IAudioSound? LoadSound(AudioClip clip, out string? problem);

    /// <summary>Opens music to be streamed as it plays; null (with the reason) when its data cannot be read.</summary>
    IAudioMusic? OpenMusic(AudioClip clip, out string? problem);
}
