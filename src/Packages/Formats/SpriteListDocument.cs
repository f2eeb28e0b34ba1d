namespace Orvanta.Packages.Formats;

/// <summary>The JSON sprite list that follows the PNG page inside a sprite atlas entry.</summary>
public sealed record SpriteListDocument(string Name, IReadOnlyList<SpriteRecord> Sprites);
