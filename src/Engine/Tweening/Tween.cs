/*
 * Interpolates a float over elapsed time and pushes each value through the setter. The getter is
 * read once, at construction, so changes made elsewhere are overwritten by the next step.
 * TweenRunner calls Advance and drops the tween once that returns false.
 */
namespace Orvanta.Engine.Tweening;

/// <summary>A float animated from its value at the start to a target over a duration, linear unless eased.</summary>
public sealed class Tween
{
    private readonly Action<float> _setter;
    private readonly float _from;
    private double _elapsed;

    internal Tween(Func<float> getter, Action<float> setter, float target, float duration)
    {
        _setter = setter;
        Target = target;
        Duration = duration;
        _from = getter();
    }

    public float Target { get; }

    public float Duration { get; }

    /// <summary>Maps progress 0..1 to eased progress; linear by default.</summary>
    public Func<float, float> Ease { get; set; } = static t => t;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    private Action? _onComplete;

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween SetEase(Func<float, float> ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>
    /// Only sets a flag: the value stays where it is and the completion callbacks do not run.
    /// </summary>
    public void Kill() => IsKilled = true;

    internal bool Advance(double deltaTime)
    {
        if (IsKilled || IsComplete)
        {
            return false;
        }
        _elapsed += deltaTime;
        // A duration of zero or less ends on the first step without dividing; 0.5 s of 2 s gives
        // 0.25, so 10 to 20 unEased sets 12.5.
        var t = Duration <= 0 ? 1f : (float)Math.Clamp(_elapsed / Duration, 0, 1);
        _setter(_from + (Target - _from) * Ease(t));
        if (t >= 1f)
        {
            // Set before the callbacks, so they see a completed tween.
            IsComplete = true;
            _onComplete?.Invoke();
            return false;
        }
        return true;
    }
}
