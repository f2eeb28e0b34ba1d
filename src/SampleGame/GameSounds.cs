using Orvanta.Engine.Audio;
using Orvanta.Engine.Logging;
using Orvanta.Packages;
using Orvanta.Packages.Formats;

namespace Orvanta.SampleGame;

/// <summary>
/// The game's sounds, made by <c>Art/make-sounds.cs</c> and packed from <c>Sounds/</c>: a chime
/// for a catch, a thud for a star that lands, and music under the title. A sound the package lacks
/// or holds damaged is logged and left out; the game plays the same without it.
/// </summary>
public sealed class GameSounds
{
    public const string Folder = "Assets/Sounds/";
    public const string CatchLocation = Folder + "catch.wav";
    public const string LandedLocation = Folder + "landed.mp3";
    public const string TitleMusicLocation = Folder + "title.ogg";

    private GameSounds(AudioClip? caught, AudioClip? landed, AudioClip? titleMusic)
    {
        Caught = caught;
        Landed = landed;
        TitleMusic = titleMusic;
    }

    /// <summary>No sounds at all: a game run without its package.</summary>
    public static GameSounds None { get; } = new(null, null, null);

    public AudioClip? Caught { get; }

    public AudioClip? Landed { get; }

    public AudioClip? TitleMusic { get; }

    /// <summary>The sounds a reader finds (a location in, the file's bytes or null out).</summary>
    public static GameSounds Read(Func<string, byte[]?> read, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(log);
        return new GameSounds(Clip(CatchLocation), Clip(LandedLocation), Clip(TitleMusicLocation));

        AudioClip? Clip(string location)
        {
            try
            {
                if (read(location) is not { } bytes)
                {
                    log.Info($"The package has no sound {location}; the game goes on without it.");
                    return null;
                }
                return AudioClip.FromBytes(location, bytes);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException)
            {
                log.Warning($"The sound {location} cannot be used ({e.Message}); the game goes on without it.");
                return null;
            }
        }
    }

    /// <summary>A sound's bytes from the package, or null when it has none at that location.</summary>
    public static byte[]? FromPackage(AssetPackage package, string location)
    {
        ArgumentNullException.ThrowIfNull(package);
        var info = package.GetAssetInfo(location);
        if (!info.IsValid)
        {
            return null;
        }
        var handle = package.LoadAsset(info, AssetType.Audio);
        try
        {
            if (handle.GetAsset<AudioClip>() is { } clip)
            {
                return clip.Bytes.ToArray();
            }
            throw new InvalidDataException(handle.LastError);
        }
        finally
        {
            handle.Release();
        }
    }
}
