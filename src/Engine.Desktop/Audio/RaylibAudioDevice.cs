using System.Runtime.InteropServices;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Logging;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Audio;

/// <summary>
/// The desktop's audio output through Raylib: effects are decoded whole into sounds, music is
/// streamed from a copy of its file in native memory (Raylib reads it while it plays, so the
/// managed bytes could move under it). Where no output device answers, <see cref="Open"/> gives
/// the silent device instead, and the game runs the same without sound.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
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
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                problem = "the audio output refused it";
                return null;
            }
            return new RaylibSound(sound);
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
        return new RaylibMusic(music, copy);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    private sealed class RaylibSound(Sound sound) : IAudioSound
    {
        private bool _disposed;

        public void Play(float volume)
        {
            if (_disposed)
            {
                return;
            }
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                Raylib.UnloadSound(sound);
            }
        }
    }

    private sealed class RaylibMusic(Music music, byte* data) : IAudioMusic
    {
        private Music _music = music;
        private bool _disposed;

        public float Volume
        {
            set
            {
                if (!_disposed)
                {
                    Raylib.SetMusicVolume(_music, value);
                }
            }
        }

        public void Play(bool repeat)
        {
            _music.Looping = repeat;
            Raylib.PlayMusicStream(_music);
        }

        public void Update()
        {
            if (!_disposed)
            {
                Raylib.UpdateMusicStream(_music);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(data);
        }
    }
}
