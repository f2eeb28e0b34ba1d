using System.Collections;
using Orvanta.Engine.Routines;

namespace Orvanta.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="OnCreate"/> when the
/// component comes alive (inside <see cref="SceneObject.AddComponent{T}"/> on an active
/// object), <see cref="OnStart"/> before its first frame, <see cref="OnUpdate"/> every frame
/// while its object is active, and <see cref="OnDestroy"/> when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public bool IsCreated { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Active and enabled, on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    protected EngineRuntime Runtime => SceneObject.Scene.Runtime;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a resumable routine on this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Runtime.Routines.Stop(routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void RunCreate()
    {
        if (IsCreated || IsDestroyed)
        {
            return;
        }
        IsCreated = true;
        SceneObject.Scene.QueueStart(this);
        OnCreate();
    }

    internal void RunStart()
    {
        if (IsStarted || IsDestroyed)
        {
            return;
        }
        IsStarted = true;
        OnStart();
    }

    internal void RunUpdate() => OnUpdate();

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        try
        {
            if (IsCreated)
            {
                OnDestroy();
            }
        }
        finally
        {
            // After the callback, so that routines it starts go with the component too.
            Runtime.Routines.StopAll(this);
        }
    }
}
