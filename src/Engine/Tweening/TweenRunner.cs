/*
 * Steps the tweens in the order they were added and removes those that finish, are killed or
 * throw. An exception goes to the error callback, so one failing tween need not stop the rest.
 */
namespace Orvanta.Engine.Tweening;

/// <summary>The tweening facility: advances every running tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly Action<Exception> _onError;

    public TweenRunner(Action<Exception> onError)
    {
        _onError = onError;
    }

    public int Count => _tweens.Count;

    /// <summary>Animates from the getter's value (read now) to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float target, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        // The getter runs here; if it throws, nothing is added.
        var tween = new Tween(getter, setter, target, duration);
        _tweens.Add(tween);
        return tween;
    }

    public void Update(double deltaTime)
    {
        // Fixed before the loop, so a tween started by a setter or callback waits for the next
        // Update instead of also taking this frame's time.
        var count = _tweens.Count;
        // Removal waits until the loop is over, since removing inside it would shift the indexes
        // and skip a tween.
        var finished = new List<Tween>();
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try
            {
                if (!tween.Advance(deltaTime))
                {
                    finished.Add(tween);
                }
            }
            catch (Exception e)
            {
                finished.Add(tween);
                _onError(e);
            }
        }
        foreach (var tween in finished)
        {
            _tweens.Remove(tween);
        }
    }
}
