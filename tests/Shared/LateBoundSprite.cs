using Orvanta.Engine.Scenes;
using Orvanta.UI;

namespace Orvanta.Tests.Shared;

/// <summary>Puts a sprite on an object that names its atlas only, as a package's screens do, so the atlas is bound late.</summary>
public static class LateBoundSprite
{
    /// <summary>The names are set while the object is inactive, so the sprite asks for its atlas once, on waking.</summary>
    public static UISprite On(SceneObject o, string atlasName, string spriteName = "star")
    {
        o.SetActive(false);
        var sprite = o.AddComponent<UISprite>();
        sprite.atlasName = atlasName;
        sprite.spriteName = spriteName;
        o.SetActive(true);
        return sprite;
    }
}
