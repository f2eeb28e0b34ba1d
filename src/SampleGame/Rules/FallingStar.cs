namespace Orvanta.SampleGame.Rules;

/// <summary>One star on its way down, in design units of the 1280 × 720 field; the position is its centre.</summary>
public sealed class FallingStar
{
    internal FallingStar(int id, float x, float y, float size, float speed, bool isGolden, int hue, float phase)
    {
        Id = id;
        X = x;
        Y = y;
        Size = size;
        Speed = speed;
        IsGolden = isGolden;
        Hue = hue;
        Phase = phase;
    }

    public int Id { get; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Size { get; }

    /// <summary>Design units per second.</summary>
    public float Speed { get; }

    public bool IsGolden { get; }

    /// <summary>Which of the palette's tints the star wears.</summary>
    public int Hue { get; }

    /// <summary>Where in its twinkle the star started, so stars do not pulse in step.</summary>
    public float Phase { get; }

    /// <summary>A little larger than the drawn star, so a click on its glow still counts.</summary>
    public float HitRadius => Size * 0.6f;

    /// <summary>How far the star's picture reaches from its centre at the top of its twinkle.</summary>
    public float DrawnRadius => Size * TextureToStar * MaxPulse / 2f;

    /// <summary>The star fills about 60 % of its sprite; the rest is glow.</summary>
    public const float TextureToStar = 1.65f;

    /// <summary>The largest a twinkle makes a star, golden ones pulsing the most.</summary>
    public const float MaxPulse = 1.1f;
}
