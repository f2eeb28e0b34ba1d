using Orvanta.Engine.Audio;
using Orvanta.Engine.Preferences;
using Orvanta.Engine.Tests.Input;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Audio;

/// <summary>
/// The release setting MuteOnFocusLoss, through the headless twins: the window's focus comes and
/// goes through the input feed, and the silent device's record says how loud each sound came out.
/// </summary>
public sealed class MuteOnFocusLossTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessInput _run = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("on: away is silent, back is as before", true, 0f, 0f)]
    [InlineData("off: nothing changes", false, 0.2f, 0.4f)]
    public void LosingTheFocusMutesOnlyWhenTheSettingSaysSoAndNeverTouchesThePlayersVolumes(string row, bool mute, float effectAway, float musicAway)
    {
        _ = row;
        var preferences = _folder.Combine("preferences.json");
        var runtime = _run.Engine.Runtime;
        runtime.Preferences = new PreferenceStore(preferences, _run.Engine.Log);
        var audio = runtime.Audio;
        audio.UseDevice(new SilentAudioDevice());
        audio.MuteOnFocusLoss = mute;
        audio.MasterVolume = 0.8f;
        audio.MusicVolume = 0.5f;
        audio.EffectsVolume = 0.25f;
        var clip = AudioClip.FromBytes("chime.wav", [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8]);

        audio.PlayEffect(clip);
        _run.Feed.Focus(false);
        _run.Frame();
        var mutedAway = audio.IsMuted;
        audio.PlayEffect(clip);
        audio.PlayMusic(AudioClip.FromBytes("title.ogg", [.. "OggS"u8, 0, 2]));
        var storedAway = Stored(new PreferenceStore(preferences, _run.Engine.Log));
        _run.Feed.Focus(true);
        _run.Frame();
        audio.PlayEffect(clip);

        Assert.Equal(mute, mutedAway);
        Assert.False(audio.IsMuted);
        Assert.Equal([0.2f, effectAway, musicAway, 0.2f], audio.Played.Select(p => p.Volume), new Tolerance(1e-5f));
        // The mute is the mixer's own: what the player chose stays in the preferences, on disk and in the mixer.
        Assert.Equal((0.8f, 0.5f, 0.25f), storedAway);
        Assert.Equal((0.8f, 0.5f, 0.25f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
    }

    private static (float, float, float) Stored(PreferenceStore store) =>
        (store.GetFloat(AudioMixer.MasterVolumeKey), store.GetFloat(AudioMixer.MusicVolumeKey), store.GetFloat(AudioMixer.EffectsVolumeKey));

    private sealed class Tolerance(float within) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= within;

        public int GetHashCode(float obj) => 0;
    }
}
