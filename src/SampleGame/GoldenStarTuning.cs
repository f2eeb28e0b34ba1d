using Orvanta.Engine.Scenes;
using Orvanta.SampleGame.Rules;

namespace Orvanta.SampleGame;

/// <summary>
/// Golden-star settings that an object template can place in the scene; the next round takes
/// the newest active one, and rounds without one use <see cref="GoldenStarRules.Default"/>.
/// </summary>
public sealed class GoldenStarTuning : Component
{
    public int Points = GoldenStarRules.Default.Points;
    public int ChancePercent = GoldenStarRules.Default.ChancePercent;

    /// <summary>The golden stars' speed as a percentage of an ordinary star's; whole numbers read the same under every culture.</summary>
    public int SpeedPercent = (int)MathF.Round(GoldenStarRules.Default.SpeedFactor * 100f);

    /// <summary>The settings as round rules, kept within sensible bounds whatever the template says.</summary>
    public GoldenStarRules ToRules() => new(Math.Max(0, Points), Math.Clamp(ChancePercent, 0, 100), Math.Clamp(SpeedPercent, 25, 400) / 100f);
}
