/*
 * Covers the scene tree and the life of its components: parents and roots, activity, and the order
 * of the create, start, update and destroy callbacks. Probe writes each callback to Calls, and its
 * hooks let a test add, destroy or throw from inside one. Creation happens within AddComponent or
 * SetActive, while start and update come only from _engine.Step. Errors thrown in callbacks end up
 * in _engine.Exceptions instead of reaching the test.
 */
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Scenes;

public sealed class SceneObjectTests
{
    private readonly TestEngine _engine = new();

    private Scene Scene => _engine.Runtime.Scene;

    [Fact]
    public void ChildrenKnowTheirParentAndLeaveTheRoots()
    {
        var root = Scene.CreateObject("Root");
        var child = root.CreateChild("Child");
        var loose = Scene.CreateObject("Loose");

        // The object begins as a root, so taking a parent must also remove it from Scene.Roots.
        loose.SetParent(child);

        Assert.Same(root, child.Parent);
        Assert.Same(child, loose.Parent);
        Assert.Equal([root], Scene.Roots);
        // Find takes a path that starts below the object it is called on, while FindObject
        // searches the scene by name and reaches nested objects too.
        Assert.Same(loose, root.Find("Child/Loose"));
        Assert.Same(loose, Scene.FindObject("Loose"));

        loose.SetParent(null);

        Assert.Empty(child.Children);
        Assert.Contains(loose, Scene.Roots);
    }

    [Fact]
    public void ObjectCannotBecomeChildOfItsOwnDescendant()
    {
        var root = Scene.CreateObject("Root");
        var grandchild = root.CreateChild("Child").CreateChild("Grandchild");

        var error = Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));

        Assert.Contains("Grandchild", error.Message);
        // The refused call must leave the tree as it was, without a half-made loop.
        Assert.Null(root.Parent);
    }

    [Fact]
    public void InactiveParentMakesChildrenInactiveInHierarchy()
    {
        var root = Scene.CreateObject("Root");
        var child = root.CreateChild("Child");

        root.SetActive(false);

        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also depends on
        // its ancestors. That is how the child comes back when the root does.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        root.SetActive(true);

        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void AddingToAnActiveObjectRunsCreationInsideTheAdd()
    {
        var probe = Scene.CreateObject("Host").AddComponent<Probe>();

        Assert.Equal(["create"], probe.Calls);
    }

    [Fact]
    public void StartRunsBeforeTheFirstPerFrameCallbackAndOnlyOnce()
    {
        var probe = Scene.CreateObject("Host").AddComponent<Probe>();

        _engine.Step();
        _engine.Step();

        Assert.Equal(["create", "start", "update", "update"], probe.Calls);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNextFrame()
    {
        var host = Scene.CreateObject("Host");
        Probe? added = null;
        var adder = host.AddComponent<Probe>();
        // The ??= adds the second probe only in the first frame; later updates find it set and add
        // nothing.
        adder.WhenUpdated = _ => added ??= host.AddComponent<Probe>();

        _engine.Step();

        // It was created inside the add, but this frame gives it neither start nor update. Both
        // follow in the next one, in that order.
        Assert.Equal(["create"], added!.Calls);

        _engine.Step();

        Assert.Equal(["create", "start", "update"], added.Calls);
    }

    [Fact]
    public void ComponentsOfInactiveObjectsWaitForActivation()
    {
        var root = Scene.CreateObject("Root");
        root.SetActive(false);
        // The child itself is active. Its inactive parent alone holds back the creation callback.
        var probe = root.CreateChild("Child").AddComponent<Probe>();

        _engine.Step();

        Assert.Empty(probe.Calls);

        root.SetActive(true);

        Assert.Equal(["create"], probe.Calls);

        // The earlier step, taken while inactive, didn't use up the start callback, which comes
        // now.
        _engine.Step();

        Assert.Equal(["create", "start", "update"], probe.Calls);
    }

    [Fact]
    public void DeactivatedOrDisabledComponentsGetNoPerFrameCallback()
    {
        var host = Scene.CreateObject("Host");
        var probe = host.AddComponent<Probe>();
        _engine.Step();
        // Drops create, start and the first update, so whatever appears later comes from the two
        // cases below.
        probe.Calls.Clear();

        host.SetActive(false);
        _engine.Step();
        host.SetActive(true);
        // The object is active again and only the component is off. Turning the object back on
        // must not repeat create or start either.
        probe.Enabled = false;
        _engine.Step();

        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndComponents()
    {
        var root = Scene.CreateObject("Root");
        var parentProbe = root.AddComponent<Probe>();
        var child = root.CreateChild("Child");
        var childProbe = child.AddComponent<Probe>();
        _engine.Step();

        root.Destroy();
        _engine.Step();

        Assert.Equal("destroy", parentProbe.Calls[^1]);
        Assert.Equal("destroy", childProbe.Calls[^1]);
        Assert.True(child.IsDestroyed);
        Assert.Empty(Scene.Roots);
        // A destroyed object can still be referenced, but it refuses new components.
        Assert.Throws<InvalidOperationException>(() => root.AddComponent<Probe>());
    }

    [Fact]
    public void DestroyingAComponentRunsItsDestructionOnceAndDetachesIt()
    {
        var host = Scene.CreateObject("Host");
        var probe = host.AddComponent<Probe>();

        host.DestroyComponent(probe);
        // A repeated call is harmless: the component is already detached and gets no second
        // destroy.
        host.DestroyComponent(probe);
        _engine.Step();

        Assert.Equal(["create", "destroy"], probe.Calls);
        Assert.Null(host.GetComponent<Probe>());
    }

    [Fact]
    public void NeverCreatedComponentGetsNoDestruction()
    {
        var host = Scene.CreateObject("Host");
        // With the host inactive the component is never created, and destroy is only sent to
        // components that had their create.
        host.SetActive(false);
        var probe = host.AddComponent<Probe>();

        host.Destroy();

        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void ObjectDestroyedDuringAFrameGetsNoFurtherCallbacks()
    {
        var host = Scene.CreateObject("Host");
        var first = host.AddComponent<Probe>();
        var second = host.AddComponent<Probe>();
        _engine.Step();
        second.Calls.Clear();

        // The first probe was added earlier and is updated earlier, so the host is gone before the
        // second one's turn. That one gets its destroy at once and no update after it.
        first.WhenUpdated = _ => host.Destroy();
        _engine.Step();

        Assert.Equal(["destroy"], second.Calls);
    }

    [Fact]
    public void FailingDestructionIsLoggedAndTheRestOfTheTreeIsStillDestroyed()
    {
        var root = Scene.CreateObject("Root");
        // The failure comes in the first component of the root, so its sibling and the child still
        // have their destruction ahead of them.
        root.AddComponent<Probe>().WhenDestroyed = _ => throw new InvalidOperationException("destruction failed");
        var sibling = root.AddComponent<Probe>();
        var child = root.CreateChild("Child").AddComponent<Probe>();
        child.WhenDestroyed = _ => throw new InvalidOperationException("child destruction failed");

        root.Destroy();

        // Destroy returned normally despite two throwing callbacks, and the tree was still taken
        // down completely.
        Assert.True(root.IsDestroyed);
        Assert.Empty(Scene.Roots);
        Assert.Equal("destroy", sibling.Calls[^1]);
        Assert.True(child.IsDestroyed);
        Assert.Contains(_engine.Exceptions, m => m.Contains("child destruction failed"));
        Assert.Contains(_engine.Exceptions, m => m.Contains("destruction failed"));
    }

    [Fact]
    public void ErrorInACallbackIsLoggedAndOtherComponentsGoOn()
    {
        var failing = Scene.CreateObject("Failing").AddComponent<Probe>();
        failing.WhenUpdated = _ => throw new InvalidOperationException("update failed");
        // Created after the failing one, so its update shows that the frame goes on past the
        // error.
        var other = Scene.CreateObject("Other").AddComponent<Probe>();

        _engine.Step();

        Assert.Contains("update", other.Calls);
        Assert.Contains(_engine.Exceptions, m => m.Contains("update failed"));
    }

    /// <summary>
    /// The type is known only at run time here, so the compiler can't reject it as the generic
    /// AddComponent would for string. Component itself is just the base class and can't be added.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Component))]
    public void AddingSomethingThatIsNotAConcreteComponentFails(Type type)
    {
        var host = Scene.CreateObject("Host");

        Assert.Throws<ArgumentException>(() => host.AddComponent(type));
    }

    [Fact]
    public void PublicConstructorBuildsAnObjectInTheCurrentRuntimeWithComponents()
    {
        // No scene is passed in. The object goes to the current runtime, which has to be the one
        // _engine made, because it is looked up in that scene's roots.
        var o = new SceneObject("Made", typeof(Probe));

        Assert.Contains(o, Scene.Roots);
        Assert.Equal(["create"], o.GetComponent<Probe>()!.Calls);
    }
}
