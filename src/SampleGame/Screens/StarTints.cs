using Orvanta.Engine.Graphics;

namespace Orvanta.SampleGame.Screens;

/// <summary>The colours the white star sprite is tinted with: four for ordinary stars, one for golden ones.</summary>
public static class StarTints
{
    public static Color Golden { get; } = new(1f, 0.8f, 0.3f);

    public static Color For(int hue, bool golden) => golden
        ? Golden
        : (hue % 4) switch
        {
            0 => new Color(1f, 0.94f, 0.7f),
            1 => new Color(0.68f, 0.86f, 1f),
            2 => new Color(1f, 0.74f, 0.88f),
            _ => new Color(0.72f, 1f, 0.86f),
        };
}
