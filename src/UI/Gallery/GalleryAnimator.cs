using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>Sweeps the fill amount of the gallery's filled sprites back and forth over time.</summary>
public sealed class GalleryAnimator : Component
{
    private readonly List<(UIBasicSprite Sprite, float Phase)> _sprites = new();

    /// <summary>Seconds for a fill to go from empty to full and back.</summary>
    public float period = 4f;

    /// <summary>Adds a filled sprite to sweep, a fraction of a period ahead of the others.</summary>
    public void Add(UIBasicSprite sprite, float phase) => _sprites.Add((sprite, phase));

    /// <summary>Moves every sprite's fill amount along its sweep for this frame's time.</summary>
    protected override void OnUpdate()
    {
        var t = (float)Runtime.Frame.Now / period;
        foreach (var (sprite, phase) in _sprites)
        {
            var x = t + phase - MathF.Floor(t + phase);
            sprite.fillAmount = x < 0.5f ? x * 2f : 2f - x * 2f;
        }
    }
}
