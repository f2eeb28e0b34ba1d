namespace Orvanta.UI;

#pragma warning disable IDE1006 // scene data sets the toolkit's field names

/// <summary>
/// Sprites may name their atlas instead of holding it: while no atlas is set, a sprite that
/// comes alive with <see cref="atlasName"/> asks the runtime's <see cref="UIAtlasRequests"/>
/// for it and takes the atlas when the request is answered.
/// </summary>
public partial class UISprite
{
    private string? _atlasName;
    private bool _atlasFromName;

    /// <summary>The name of the atlas to draw from when <see cref="atlas"/> is not set.</summary>
    public string? atlasName
    {
        get => _atlasName;
        set
        {
            if (_atlasName == value)
            {
                return;
            }
            _atlasName = value;
            if (_atlasFromName)
            {
                atlas = null;
            }
            if (IsCreated && !IsDestroyed)
            {
                RequestNamedAtlas();
            }
        }
    }

    /// <summary>Whether the atlas came from <see cref="atlasName"/> rather than being set.</summary>
    public bool isAtlasLateBound => _atlasFromName;

    private void RequestNamedAtlas()
    {
        if (mAtlas is not null || string.IsNullOrEmpty(_atlasName))
        {
            return;
        }
        var name = _atlasName;
        UIAtlasRequests.For(Runtime).Request(name, bound =>
        {
            // An answer may come after the sprite is gone or names another atlas; it then binds nothing.
            if (IsDestroyed || _atlasName != name || (mAtlas is not null && !_atlasFromName))
            {
                return;
            }
            atlas = bound;
            _atlasFromName = true;
        });
    }
}
