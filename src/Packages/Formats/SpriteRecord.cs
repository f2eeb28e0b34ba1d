namespace Orvanta.Packages.Formats;

/// <summary>
/// One sprite of an atlas entry: its rectangle in atlas pixels from the top-left corner, and
/// optional border and padding as [left, bottom, right, top].
/// </summary>
public sealed record SpriteRecord(
    string Name,
    int X,
    int Y,
    int Width,
    int Height,
    int[]? Border = null,
    int[]? Padding = null);
