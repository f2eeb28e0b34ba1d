namespace Orvanta.SampleGame.Rules;

/// <summary>How rare, how fast and how valuable the golden stars of a round are.</summary>
public sealed record GoldenStarRules(int Points = 50, int ChancePercent = 8, float SpeedFactor = 1.3f)
{
    public static GoldenStarRules Default { get; } = new();
}
