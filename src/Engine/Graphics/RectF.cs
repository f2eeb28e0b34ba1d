namespace Orvanta.Engine.Graphics;

/// <summary>An axis-aligned rectangle; Y grows downwards as on screen.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;
}
