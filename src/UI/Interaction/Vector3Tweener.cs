using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Tweening;

namespace Orvanta.UI;

/// <summary>Moves a vector value to a target over time with the engine's tweens, one animation at a time.</summary>
internal sealed class Vector3Tweener
{
    private Tween? _tween;

    public void To(EngineRuntime runtime, Func<Vector3> get, Action<Vector3> set, Vector3 target, float duration)
    {
        _tween?.Kill();
        var from = get();
        var progress = 0f;
        _tween = runtime.Tweens.To(() => progress, t =>
        {
            progress = t;
            set(Vector3.Lerp(from, target, t));
        }, 1f, duration).SetEase(EaseInOut);
    }

    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    private static float EaseInOut(float t) => t * t * (3f - 2f * t);
}
