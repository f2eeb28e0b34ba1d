using Orvanta.Engine.Scenes;

namespace Orvanta.SampleGame.Screens;

/// <summary>A short-lived decoration (a burst, a rising score) that animates over its life and then removes its object.</summary>
internal sealed class Flourish
{
    private readonly Action<float> _apply;
    private float _age;

    public Flourish(SceneObject sceneObject, float duration, Action<float> apply)
    {
        SceneObject = sceneObject;
        Duration = duration;
        _apply = apply;
        _apply(0f);
    }

    public SceneObject SceneObject { get; }

    public float Duration { get; }

    /// <summary>Moves the animation on; returns false once it is over and its object is gone.</summary>
    public bool Advance(float seconds)
    {
        _age += seconds;
        if (_age >= Duration)
        {
            SceneObject.Destroy();
            return false;
        }
        _apply(_age / Duration);
        return true;
    }
}
