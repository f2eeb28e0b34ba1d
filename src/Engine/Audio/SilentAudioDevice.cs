namespace Orvanta.Engine.Audio;

/// <summary>
/// The headless twin of the audio output: it accepts every clip and plays nothing, so a game runs
/// the same where no audio output exists (servers, CI); the mixer still records what would have
/// played (<see cref="AudioMixer.Played"/>), which is what tests read.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <param name="reason">Why there is no sound, for the log.</param>
    public SilentAudioDevice(string reason = "no audio output")
    {
        Name = "silent (" + reason + ")";
    }

    public string Name { get; }

    public bool IsSilent => true;

    public IAudioSound? LoadSound(AudioClip clip, out string? problem)
    {
        problem = null;
        return Quiet.Instance;
    }

    public IAudioMusic? OpenMusic(AudioClip clip, out string? problem)
    {
        problem = null;
        return new QuietStream();
    }

    public void Dispose()
    {
    }

    private sealed class Quiet : IAudioSound
    {
        public static readonly Quiet Instance = new();

        public void Play(float volume)
        {
        }

        public void Dispose()
        {
        }
    }

    private sealed class QuietStream : IAudioMusic
    {
        public float Volume
        {
            set { }
        }

        public void Play(bool repeat)
        {
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
