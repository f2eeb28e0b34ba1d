/*
 * Holds the root objects and drives one frame over them. SceneObject registers and unregisters
 * itself as a root, and a component queues itself here when it is created. Update first starts the
 * queued components, then walks each tree and updates the started ones, so a component created
 * during that walk gets its first update in the next frame at the earliest. Loops run over copies,
 * because callbacks may change the tree.
 */
namespace Orvanta.Engine.Scenes;

/// <summary>The tree of scene objects that the frame loop updates.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStarts = new();

    internal Scene(EngineRuntime runtime)
    {
        Runtime = runtime;
    }

    public EngineRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name) => new(this, name);

    /// <summary>The first object with this name, searched depth first from the roots.</summary>
    public SceneObject? FindObject(string name)
    {
        SceneObject? found = null;
        foreach (var root in _roots.ToArray())
        {
            // Visit cannot stop early, so ??= keeps the first match while the rest of this root's
            // tree is still walked.
            root.Visit(o => found ??= o.Name == name ? o : null);
            if (found is not null)
            {
                break;
            }
        }
        return found;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            root.Visit(o => result.AddRange(o.Components.OfType<T>()));
        }
        return result;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void QueueStart(Component component) => _pendingStarts.Add(component);

    /// <summary>Runs start callbacks of components created since the last frame, then every per-frame callback.</summary>
    internal void Update(Action<Exception> onError)
    {
        RunPendingStarts(onError);
        foreach (var root in _roots.ToArray())
        {
            root.Visit(o =>
            {
                if (!o.ActiveInHierarchy)
                {
                    return;
                }
                foreach (var component in o.Components.ToArray())
                {
                    // Checked just before each call, so a component disabled or destroyed by an
                    // earlier callback in the same frame is skipped.
                    if (component.IsStarted && component.IsActiveAndEnabled)
                    {
                        try
                        {
                            component.RunUpdate();
                        }
                        catch (Exception e)
                        {
                            onError(e);
                        }
                    }
                }
            });
        }
    }

    internal void RunPendingStarts(Action<Exception> onError)
    {
        while (_pendingStarts.Count > 0)
        {
            // The queue is emptied before the callbacks run, because a start callback may create
            // components that queue themselves for another pass.
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var component in batch)
            {
                if (!component.IsActiveAndEnabled)
                {
                    if (!component.IsDestroyed)
                    {
                        _pendingStarts.Add(component); // starts once its object becomes active
                    }
                    continue;
                }
                try
                {
                    component.RunStart();
                }
                catch (Exception e)
                {
                    onError(e);
                }
            }
            // Inactive components went back into the queue, so without this test the loop would
            // not end. With A active and B inactive, the first pass starts A, and the second holds
            // only B and stops here.
            if (batch.All(c => !c.IsActiveAndEnabled))
            {
                break;
            }
        }
    }
}
