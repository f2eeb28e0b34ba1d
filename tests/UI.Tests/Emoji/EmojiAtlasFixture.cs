/*
 * Supplies the emoji tests with a scene, a log they can read and an in-memory source for one
 * object resource. The constructor registers the fixture itself as that source. Creating a
 * provider then makes the engine call back into the fixture's load method, which builds the object
 * and its atlas. Names must therefore be set before the provider is created.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;

namespace Orvanta.UI.Tests;

/// <summary>A scene whose object resources hold "Emoji/Emoji" (or not), and a provider built on them that counts its scans.</summary>
internal sealed class EmojiAtlasFixture : IObjectResourceSource
{
    private readonly bool _withAtlasComponent;

    public EmojiAtlasFixture(params string[] spriteNames)
        : this(true, spriteNames)
    {
    }

    private EmojiAtlasFixture(bool withAtlasComponent, string[] spriteNames)
    {
        _withAtlasComponent = withAtlasComponent;
        // The names are kept, not turned into an atlas yet; they are read when the resource is
        // loaded, so an object initializer can still replace them.
        SpriteNames = spriteNames;
        Scene.Runtime.Log.AddSink(Log);
        Scene.Runtime.ObjectResources.AddSource(this);
    }

    public static EmojiAtlasFixture WithoutAtlasComponent() => new(false, []);

    public UIScene Scene { get; } = new();

    public MemoryLogSink Log { get; } = new();

    /// <summary>Null: the resource does not exist.</summary>
    public string[]? SpriteNames { get; set; }

    /// <summary>
    /// Null until a load has built the atlas, so tests read it after creating a provider.
    /// </summary>
    public UIAtlas? Atlas { get; private set; }

    public CountingProvider CreateProvider() => new(Scene.Runtime.ObjectResources, Scene.Runtime.Log);

    /// <summary>Sprites 20 × 10 pixels in a row on a 128 × 64 texture, trimmed by 1 left, 2 top, 3 right.</summary>
    public static SpriteAtlas AtlasOf(params string[] names) =>
        new("Emoji", new Texture("emoji", 128, 64),
            names.Select((n, i) => new SpriteDefinition(n, i * 24, 4, 20, 10, PaddingLeft: 1, PaddingTop: 2, PaddingRight: 3)));

    /// <summary>
    /// Returns null for any other path or for null names, which the engine takes as not found.
    /// Otherwise the new object becomes a child of the holder passed in, with or without an atlas
    /// component.
    /// </summary>
    SceneObject? IObjectResourceSource.Load(string path, SceneObject holder)
    {
        if (path != "Emoji/Emoji" || SpriteNames is null)
        {
            return null;
        }
        var o = holder.CreateChild("Emoji");
        if (_withAtlasComponent)
        {
            Atlas = o.AddComponent<UIAtlas>();
            Atlas.Load(AtlasOf(SpriteNames));
        }
        return o;
    }

    internal sealed class CountingProvider(ObjectResources resources, EngineLog log) : DefaultEmojiProvider(resources, log)
    {
        public int Scans { get; private set; }

        /// <summary>
        /// Counts by overriding the virtual scan method, which the base class also calls when a
        /// lookup meets a new text. Direct calls from tests count too.
        /// </summary>
        public override void CheckEmojiMatches(string text)
        {
            Scans++;
            base.CheckEmojiMatches(text);
        }
    }
}
