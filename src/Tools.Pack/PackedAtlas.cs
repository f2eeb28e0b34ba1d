using Orvanta.Engine.Graphics;

namespace Orvanta.Tools.Pack;

/// <summary>An atlas page as PNG with the sprites placed on it.</summary>
public sealed record PackedAtlas(byte[] Png, int Width, int Height, IReadOnlyList<SpriteDefinition> Sprites);
