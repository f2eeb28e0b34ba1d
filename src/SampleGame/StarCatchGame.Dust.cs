using Orvanta.Engine.Graphics;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.UI;

namespace Orvanta.SampleGame;

/// <summary>
/// The sky's life: the dust of faint stars lies still, and a few of them twinkle, each on its own
/// slow beat, then light up somewhere else. Only the small twinkles change from frame to frame,
/// so the window draws those few squares again rather than the whole sky.
/// </summary>
public sealed partial class StarCatchGame
{
    private const int TwinkleCount = 14;
    private const float DustAlpha = 0.8f;
    private static readonly Color TwinkleTint = Color.FromHex("#DCE6FF");
    private readonly List<Twinkle> _twinkles = new();

    private void BuildTwinkles(Orvanta.Engine.Scenes.SceneObject sky)
    {
        for (var i = 0; i < TwinkleCount; i++)
        {
            var sprite = Toolkit.Sprite(sky, "Twinkle", GameSprites.SkyAtlas, GameSprites.Star, 0, 0, 2, 2, TwinkleTint with { A = 0f }, 2);
            var twinkle = new Twinkle(sprite, 2.4f + 2.6f * (float)_random.NextDouble()) { Age = (float)_random.NextDouble() };
            PlaceTwinkle(twinkle);
            _twinkles.Add(twinkle);
        }
    }

    private void AdvanceTwinkles(float seconds)
    {
        foreach (var twinkle in _twinkles)
        {
            twinkle.Age += seconds / twinkle.Period;
            if (twinkle.Age >= 1f)
            {
                twinkle.Age -= MathF.Floor(twinkle.Age);
                PlaceTwinkle(twinkle);
            }
            // Dark for the first part of its beat, then a soft rise and fall.
            var t = MathF.Max(0f, (twinkle.Age - 0.35f) / 0.65f);
            var glow = MathF.Sin(t * MathF.PI);
            twinkle.Sprite.alpha = 0.85f * glow * glow;
        }
    }

    /// <summary>Somewhere in the sky above the far hills, at a size of its own.</summary>
    private void PlaceTwinkle(Twinkle twinkle)
    {
        var size = 9f + 9f * (float)_random.NextDouble();
        var x = (float)_random.NextDouble() * (Toolkit.DesignWidth - size);
        var y = StarRound.FieldTop / 2f + (float)_random.NextDouble() * (600f - StarRound.FieldTop / 2f - size);
        Toolkit.Place(twinkle.Sprite, x, y, size, size);
    }

    private sealed class Twinkle(UISprite sprite, float period)
    {
        public UISprite Sprite { get; } = sprite;

        /// <summary>Seconds of one beat, dark and bright.</summary>
        public float Period { get; } = period;

        /// <summary>How far through its beat, from 0 to 1.</summary>
        public float Age { get; set; }
    }
}
