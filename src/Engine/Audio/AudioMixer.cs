using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Audio;

/// <summary>
/// The run's sound: effects and one piece of streamed music at a time, under three volumes (master,
/// music, effects) kept in the player's preferences, muted while the window is out of focus when
/// <see cref="MuteOnFocusLoss"/> says so. It plays through a device (<see cref="UseDevice"/>; the
/// silent one until the window backend gives the desktop's), and records every sound it played
/// (<see cref="Played"/>), so a test on the silent device reads what would have been heard. A
/// clip the device cannot decode is logged once and then stays quiet: a damaged sound never
/// stops the game. Everything here runs on the main thread; the runtime updates the music once a
/// frame, after the frame's callbacks.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Preference keys of the three volumes, each a number from 0 to 1 (1 when unset).</summary>
    public const string MasterVolumeKey = "Orvanta.Audio.MasterVolume";
    public const string MusicVolumeKey = "Orvanta.Audio.MusicVolume";
    public const string EffectsVolumeKey = "Orvanta.Audio.EffectsVolume";

    /// <summary>How many played sounds <see cref="Played"/> keeps, newest last.</summary>
    public const int PlayedKept = 256;

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<AudioClip, IAudioSound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<PlayedSound> _played = new();
    private IAudioDevice _device = new SilentAudioDevice("no audio device set up yet");
    private IAudioMusic? _music;
    private AudioClip? _musicClip;
    private bool _musicLoops;
    private float _musicVolumeApplied = -1f;

    internal AudioMixer(EngineRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Where sound goes now.</summary>
    public IAudioDevice Device => _device;

    /// <summary>Whether the window losing the focus silences the game until it comes back; on by default.</summary>
    public bool MuteOnFocusLoss { get; set; } = true;

    /// <summary>Whether the game is silent now because the window lost the focus.</summary>
    public bool IsMuted => MuteOnFocusLoss && !_runtime.Input.HasFocus;

    public float MasterVolume
    {
        get => Read(MasterVolumeKey);
        set => Write(MasterVolumeKey, value);
    }

    public float MusicVolume
    {
        get => Read(MusicVolumeKey);
        set => Write(MusicVolumeKey, value);
    }

    public float EffectsVolume
    {
        get => Read(EffectsVolumeKey);
        set => Write(EffectsVolumeKey, value);
    }

    /// <summary>The music playing, or null.</summary>
    public AudioClip? Music => _musicClip;

    /// <summary>The sounds played lately (at most <see cref="PlayedKept"/>), oldest first, with the volume each came out at.</summary>
    public IReadOnlyList<PlayedSound> Played => _played.ToArray();

    /// <summary>
    /// Plays through another device from now on (the window backend's, or the silent one): the
    /// effects decoded for the old one are let go, and music that was playing goes on on the new
    /// one. The mixer does not own devices; whoever made one disposes it, after this mixer has
    /// moved to another or been disposed.
    /// </summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device))
        {
            return;
        }
        ReleaseAll();
        _device = device;
        _runtime.Log.Info("Sound plays through: " + device.Name);
        if (_musicClip is { } music)
        {
            _musicClip = null;
            PlayMusic(music, _musicLoops);
        }
    }

    /// <summary>Plays an effect at a volume from 0 to 1, under the effects and master volumes.</summary>
    public void PlayEffect(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var heard = Math.Clamp(volume, 0f, 1f) * EffectsVolume * MasterVolume * (IsMuted ? 0f : 1f);
        Record(clip, AudioChannel.Effects, heard);
        if (heard <= 0f || Sound(clip) is not { } sound)
        {
            return;
        }
        Guarded(clip, () => sound.Play(heard));
    }

    /// <summary>Streams music in place of any playing; the same clip already playing goes on undisturbed.</summary>
    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ReferenceEquals(clip, _musicClip))
        {
            return;
        }
        StopMusic();
        _musicClip = clip;
        _musicLoops = loop;
        _musicVolumeApplied = -1f;
        Record(clip, AudioChannel.Music, MusicLevel());
        IAudioMusic? stream = null;
        string? problem = null;
        Guarded(clip, () => stream = _device.OpenMusic(clip, out problem));
        if (stream is null)
        {
            if (problem is not null)
            {
                Problem(clip, problem);
            }
            return;
        }
        _music = stream;
        ApplyMusicVolume();
        Guarded(clip, () => stream.Play(loop));
    }

    public void StopMusic()
    {
        if (_music is { } music)
        {
            Guarded(_musicClip!, music.Dispose);
        }
        _music = null;
        _musicClip = null;
    }

    /// <summary>Once a frame: the music follows the volumes and the mute, and its stream is fed.</summary>
    internal void Update()
    {
        if (_music is not { } music)
        {
            return;
        }
        ApplyMusicVolume();
        Guarded(_musicClip!, music.Update);
    }

    /// <summary>Stops the music and lets go of every decoded effect; the device stays its maker's.</summary>
    public void Dispose() => ReleaseAll();

    private void ReleaseAll()
    {
        var music = _musicClip;
        StopMusic();
        _musicClip = music;
        foreach (var (clip, sound) in _sounds)
        {
            if (sound is not null)
            {
                Guarded(clip, sound.Dispose);
            }
        }
        _sounds.Clear();
    }

    private float MusicLevel() => MusicVolume * MasterVolume * (IsMuted ? 0f : 1f);

    private void ApplyMusicVolume()
    {
        var level = MusicLevel();
        if (_music is { } music && level != _musicVolumeApplied)
        {
            _musicVolumeApplied = level;
            Guarded(_musicClip!, () => music.Volume = level);
        }
    }

    /// <summary>The clip decoded on this device, once; null (logged once) when it cannot be.</summary>
    private IAudioSound? Sound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known))
        {
            return known;
        }
        IAudioSound? sound = null;
        string? problem = null;
        Guarded(clip, () => sound = _device.LoadSound(clip, out problem));
        if (sound is null && problem is not null)
        {
            Problem(clip, problem);
        }
        _sounds[clip] = sound;
        return sound;
    }

    private void Record(AudioClip clip, AudioChannel channel, float volume)
    {
        if (_played.Count == PlayedKept)
        {
            _played.Dequeue();
        }
        _played.Enqueue(new PlayedSound(clip.Name, channel, volume, _runtime.Frame.FrameCount));
    }

    /// <summary>Runs a device call; a failure of the device is logged against the clip and the game goes on.</summary>
    private void Guarded(AudioClip clip, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem(clip, e.Message);
            if (ReferenceEquals(clip, _musicClip) && _music is { } failed)
            {
                // A stream that failed is let go, and closed so the device frees what it holds for it.
                _music = null;
                Guarded(clip, failed.Dispose);
            }
        }
    }

    private void Problem(AudioClip clip, string problem) =>
        _runtime.Log.Warning($"The sound '{clip.Name}' cannot be played ({problem}); the game goes on without it.");

    private float Read(string key)
    {
        var value = _runtime.Preferences.HasKey(key) ? _runtime.Preferences.GetFloat(key, 1f) : 1f;
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private void Write(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
        }
        _runtime.Preferences.SetFloat(key, Math.Clamp(value, 0f, 1f));
        _runtime.Preferences.Save();
    }
}
