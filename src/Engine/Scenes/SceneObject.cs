namespace Orvanta.Engine.Scenes;

/// <summary>A named object in the scene tree that carries components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the current runtime's scene.</summary>
    public SceneObject(string name, params Type[] componentTypes)
        : this(EngineRuntime.Current.Scene, name)
    {
        // The object is already an active root here, so each component's creation callback runs
        // before the next type is added and cannot find the later ones.
        foreach (var type in componentTypes)
        {
            AddComponent(type);
        }
    }

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Whether this top-level object stays when a scene replaces the one it is in
    /// (<see cref="SceneData.SceneDataLoader.LoadScene"/>); the objects under it stay with it. A
    /// game sets it on the object that carries its own state before it loads its first scene.
    /// It means nothing on an object that has a parent: that one goes or stays with its top.
    /// </summary>
    public bool KeepOnSceneLoad { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed by walking up on each read, so switching one parent off covers the whole subtree
    /// while the children keep their own flags.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        if (ActiveInHierarchy)
        {
            CreatePending();
        }
    }

    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        // The walk starts at the new parent itself, so an object cannot become its own parent
        // either. For A/B/C, moving A under C visits C, B, A and throws before any list has
        // changed. A cycle would make ActiveInHierarchy recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        if (ActiveInHierarchy)
        {
            CreatePending();
        }
    }

    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(Scene, name);
        child.SetParent(this);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component by type; on an active object its creation callback runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        var component = AttachComponent(type);
        if (ActiveInHierarchy)
        {
            component.RunCreate();
        }
        return component;
    }

    /// <summary>Adds a component without running its creation callback, so scene data can set its fields first.</summary>
    internal Component AttachComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{Name}'.");
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        // The component's constructor has already run by now, so it cannot use its SceneObject
        // property, which throws until Attach.
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class => _components.OfType<T>().FirstOrDefault();

    public Component? GetComponent(Type type) => _components.FirstOrDefault(type.IsInstanceOfType);

    public T? GetComponentInChildren<T>() where T : class
    {
        return GetComponent<T>() ?? _children.Select(c => c.GetComponentInChildren<T>()).FirstOrDefault(c => c is not null);
    }

    /// <summary>Finds a descendant by a path of names separated by "/".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        // Empty parts are dropped, so "/A//B" equals "A/B". Only the first child with a matching
        // name is followed: if two are called Row and just the second has a Label, "Row/Label"
        // gives null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>Destroys the object, its children and their components.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }
        foreach (var component in _components.ToArray())
        {
            // One failing component must not leave the rest of the tree half destroyed.
            try
            {
                component.RunDestroy();
            }
            catch (Exception e)
            {
                Scene.Runtime.ReportError(e);
            }
        }
        // Set only after the callbacks, so OnDestroy still sees the object in its place in the
        // tree. A Destroy call from within a callback does not repeat callbacks, as RunDestroy
        // acts once per component.
        IsDestroyed = true;
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    public void DestroyComponent(Component component)
    {
        // A component of another object is not in the list and is ignored. Removal comes first, so
        // OnDestroy no longer finds the component through GetComponent.
        if (_components.Remove(component))
        {
            component.RunDestroy();
        }
    }

    internal void CreatePending()
    {
        if (!ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in _components.ToArray())
        {
            // One failing component must not keep the rest of the tree from coming alive.
            try
            {
                component.RunCreate();
            }
            catch (Exception e)
            {
                Scene.Runtime.ReportError(e);
            }
        }
        // Parents are created before their children. Each child tests its own flag in the
        // recursive call, so an inactive branch stays uncreated.
        foreach (var child in _children.ToArray())
        {
            child.CreatePending();
        }
    }

    internal void Visit(Action<SceneObject> visitor)
    {
        visitor(this);
        // Copied after the visitor ran on this object, so children it adds here are visited in the
        // same pass. Objects destroyed meanwhile may still be visited, which is why Scene.Update
        // tests ActiveInHierarchy.
        foreach (var child in _children.ToArray())
        {
            child.Visit(visitor);
        }
    }

    public override string ToString() => Name;
}
