namespace Orvanta.Packages.Formats;

/// <summary>What an asset's bytes are; the name is also the entry's type tag inside its bundle.</summary>
public enum AssetType
{
    /// <summary>Bytes handed over as they are (the game assembly, data files).</summary>
    RawBytes,

    /// <summary>UTF-8 text.</summary>
    Text,

    /// <summary>A PNG atlas page with its sprite list (see <see cref="SpriteAtlasEntry"/>).</summary>
    SpriteAtlas,

    /// <summary>Scene data JSON that is instantiated under a parent.</summary>
    ObjectTemplate,

    /// <summary>A PNG image decoded into an engine texture.</summary>
    Texture,

    /// <summary>
    /// A sound file (WAV, Ogg Vorbis or MP3) handed over as an engine <c>AudioClip</c>. New in
    /// manifest schema 2: a manifest that holds one is written with that schema, which shells
    /// that read only schema 1 refuse with a message to update the application.
    /// </summary>
    Audio,
}
