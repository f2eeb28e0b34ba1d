namespace Orvanta.Engine.Audio;

/// <summary>Music on a device, decoded a little at a time while it plays; disposing it stops it.</summary>
public interface IAudioMusic : IDisposable
{
    /// <summary>Starts from the beginning; with <paramref name="repeat"/> it starts again at its end.</summary>
    void Play(bool repeat);

    /// <summary>The volume from 0 to 1; set when a channel's volume or the mute changes.</summary>
    float Volume { set; }

    /// <summary>
    /// Called once a frame: feeds the device the next part of the music, or, on a device that
    /// feeds its streams from a thread of its own, reports a failure of that feeding (by throwing).
    /// </summary>
    void Update();
}
