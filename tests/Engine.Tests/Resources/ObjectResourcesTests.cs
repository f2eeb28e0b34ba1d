/*
 * Covers how ObjectResources finds an object for a path by asking its sources and keeps the result
 * under a holder object. The nested Source builds a child of the holder for the paths it knows and
 * notes each request in Asked, so the tests can tell a fresh build from a remembered one.
 */
using Orvanta.Engine.Resources;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Resources;

public sealed class ObjectResourcesTests
{
    private readonly TestEngine _engine = new();

    private sealed class Source(string name, params string[] paths) : IObjectResourceSource
    {
        public List<string> Asked { get; } = new();

        public SceneObject? Load(string path, SceneObject holder)
        {
            Asked.Add(path);
            return paths.Contains(path) ? holder.CreateChild(name + ":" + path) : null;
        }
    }

    [Fact]
    public void SourcesAreAskedInOrderAndEachPathIsBuiltOnceWhileItLives()
    {
        var resources = _engine.Runtime.ObjectResources;
        var first = new Source("first", "a");
        var second = new Source("second", "a", "b");
        resources.AddSource(first);
        resources.AddSource(second);
        // Adding a source twice must change nothing; otherwise "c", which no source has, would
        // appear twice in first.Asked.
        resources.AddSource(first);

        var a = resources.Load("a");
        var b = resources.Load("b");
        Assert.Same(a, resources.Load("a"));
        Assert.Null(resources.Load("c"));
        a!.Destroy();
        var again = resources.Load("a");

        Assert.Equal(("first:a", "second:b"), (a.Name, b!.Name));
        Assert.NotSame(a, again);
        // The second Load("a") is missing here because the object was still alive. After Destroy
        // the path is asked for again, which gives the last "a". The second source sees only what
        // the first couldn't build.
        Assert.Equal(["a", "b", "c", "a"], first.Asked);
        Assert.Equal(["b", "c"], second.Asked);
    }

    [Fact]
    public void ResourcesSitUnderOneInactiveHolderSoTheirComponentsNeverRun()
    {
        var resources = _engine.Runtime.ObjectResources;
        resources.AddSource(new Source("s", "x", "y"));

        var x = resources.Load("x")!;
        var y = resources.Load("y")!;

        Assert.Same(x.Parent, y.Parent);
        Assert.Equal(ObjectResources.HolderName, x.Parent!.Name);
        Assert.False(x.ActiveInHierarchy);
        // The holder is an ordinary root of the scene, found by name, and loading two paths must
        // not create a second one.
        Assert.Single(_engine.Runtime.Scene.Roots, o => o.Name == ObjectResources.HolderName);
    }
}
