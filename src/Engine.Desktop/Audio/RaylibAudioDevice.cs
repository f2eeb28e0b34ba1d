using System.Runtime.InteropServices;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Logging;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Audio;

/// <summary>
/// The desktop's audio output through Raylib: effects are decoded whole into sounds, music is
/// streamed from a copy of its file in native memory (Raylib reads it while it plays, so the
/// managed bytes could move under it) and refilled by the <see cref="MusicFeeder"/>'s thread. Where no output device answers, <see cref="Open"/> gives
/// the silent device instead, and the game runs the same without sound.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly MusicFeeder _feeder = new();
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "the desktop's audio output";

    public bool IsSilent => false;

    /// <summary>The desktop's audio output, or the silent device (logged) when none answers.</summary>
    /// <param name="openNative">Opens the native output and says whether it answered; Raylib's by default.</param>
    public static IAudioDevice Open(EngineLog log, Func<bool>? openNative = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        openNative ??= static () =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        };
        if (openNative())
        {
            return new RaylibAudioDevice();
        }
        log.Info("No audio output device answered; the game runs without sound (silent device).");
        return new SilentAudioDevice("no audio output device");
    }

    public IAudioSound? LoadSound(AudioClip clip, out string? problem)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (RaylibAudioDecoder.LoadWave(clip, out problem) is not { } wave)
        {
            return null;
        }
        try
        {
            using var hold = _feeder.Hold();
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                problem = "the audio output refused it";
                return null;
            }
            return new RaylibSound(sound, _feeder);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public IAudioMusic? OpenMusic(AudioClip clip, out string? problem)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bytes = clip.Bytes.Span;
        var copy = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        Music music;
        using var hold = _feeder.Hold();
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.Extension + "\0"))
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, copy, bytes.Length);
        }
        if (!Raylib.IsMusicValid(music) || music.FrameCount == 0)
        {
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(copy);
            problem = $"its {AudioClip.NameOf(clip.Format)} data cannot be streamed: the file is damaged or holds no sound";
            return null;
        }
        problem = null;
        return new RaylibMusic(music, copy, _feeder);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // The feeder's thread ends before the output it refills is closed.
        _feeder.Dispose();
        Raylib.CloseAudioDevice();
    }

    private sealed class RaylibSound(Sound sound, MusicFeeder feeder) : IAudioSound
    {
        private bool _disposed;

        public void Play(float volume)
        {
            if (_disposed)
            {
                return;
            }
            using var hold = feeder.Hold();
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                using var hold = feeder.Hold();
                Raylib.UnloadSound(sound);
            }
        }
    }

    /// <summary>
    /// Music streamed from its file in native memory. The feeder's thread refills it; the frame
    /// thread only starts it, hands over its volume and stops it, so no frame decodes music.
    /// </summary>
    internal sealed class RaylibMusic : IAudioMusic, MusicFeeder.IFedStream
    {
        private readonly MusicFeeder _feeder;
        private readonly byte* _data;
        private Music _music;
        private bool _disposed;
        private float _volumeWanted = 1f;
        private float _volumeApplied = 1f;
        private string? _failure;

        internal RaylibMusic(Music music, byte* data, MusicFeeder feeder)
        {
            _music = music;
            _data = data;
            _feeder = feeder;
        }

        /// <summary>Seconds of the music the output has taken so far (within the current loop).</summary>
        internal float SecondsPlayed
        {
            get
            {
                using var hold = _feeder.Hold();
                return _disposed ? 0f : Raylib.GetMusicTimePlayed(_music);
            }
        }

        /// <summary>Taken by the feeder at its next refill, so setting it never waits for one.</summary>
        public float Volume
        {
            set => Volatile.Write(ref _volumeWanted, value);
        }

        public void Play(bool repeat)
        {
            using (_feeder.Hold())
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                _music.Looping = repeat;
                // The volume set before the start is there from its first sample.
                ApplyVolume();
                Raylib.PlayMusicStream(_music);
            }
            _feeder.Add(this);
        }

        /// <summary>Nothing to feed in the frame; a refill that failed on the feeder's thread is reported here, on the main thread.</summary>
        public void Update()
        {
            if (Volatile.Read(ref _failure) is { } failure)
            {
                throw new InvalidOperationException(failure);
            }
        }

        void MusicFeeder.IFedStream.Refill()
        {
            if (_disposed || _failure is not null)
            {
                return;
            }
            try
            {
                ApplyVolume();
                Raylib.UpdateMusicStream(_music);
            }
            catch (Exception e)
            {
                // An exception must not end the feeder's thread (it would end the process); the frame hears of it.
                Volatile.Write(ref _failure, "its stream could not be refilled: " + e.Message);
            }
        }

        private void ApplyVolume()
        {
            var wanted = Volatile.Read(ref _volumeWanted);
            if (wanted != _volumeApplied)
            {
                _volumeApplied = wanted;
                Raylib.SetMusicVolume(_music, wanted);
            }
        }

        public void Dispose()
        {
            _feeder.Remove(this);
            using var hold = _feeder.Hold();
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
        }
    }
}
