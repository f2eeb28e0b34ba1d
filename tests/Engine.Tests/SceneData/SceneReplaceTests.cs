/*
 * Loads scene documents over a scene that already holds objects and checks what is destroyed, what
 * is kept and when. Tests put old roots in place through Old, whose probes write to the shared
 * _events list when destroyed, then call LoadScene on the same runtime scene. Stepping the engine
 * afterwards shows whether old routines still run. The failure cases rely on the same list staying
 * empty, since a document that cannot be built must not touch the scene.
 */
using System.Collections;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.SceneData;

/// <summary>A scene replacing the one that is there: what goes, what stays, and in which order.</summary>
public sealed class SceneReplaceTests
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _events = new();

    private const string NewScene = """
        { "objects": [
            { "name": "Level", "components": [ { "type": "Orvanta.Engine.Tests.Support.Probe" } ],
              "children": [ { "name": "Ground" } ] },
            { "name": "Hud" } ] }
        """;

    /// <summary>
    /// Adds a root object with a probe that logs its own destruction, so _events gives both the
    /// fact and the order. With keep set, the object must outlive a load.
    /// </summary>
    private Probe Old(string name, bool keep = false)
    {
        var o = _engine.Runtime.Scene.CreateObject(name);
        o.KeepOnSceneLoad = keep;
        var probe = o.AddComponent<Probe>();
        probe.WhenDestroyed = _ => _events.Add(name + " destroyed");
        return probe;
    }

    [Fact]
    public void EveryObjectThatIsNotKeptIsDestroyedWithItsChildrenAndTheRoutinesOfItsComponentsStop()
    {
        var entry = Old("Entry");
        var child = entry.SceneObject.CreateChild("Window").AddComponent<Probe>();
        child.WhenDestroyed = _ => _events.Add("Window destroyed");
        var ticks = 0;
        entry.StartRoutine(Forever());
        var game = Old("Game", keep: true);
        // One frame runs before the load so that the routine is known to have started; the count
        // taken next is the baseline.
        _engine.Step();
        var ticksBefore = ticks;

        var tops = new SceneDataLoader().LoadScene(NewScene, _engine.Runtime.Scene);
        // Two more frames give a surviving routine the chance to raise ticks, which would break
        // the comparison with ticksBefore.
        _engine.Step(0.1);
        _engine.Step(0.1);

        // Children go before their parent, and the kept object logs nothing.
        Assert.Equal(["Window destroyed", "Entry destroyed"], _events);
        Assert.True(entry.IsDestroyed && child.IsDestroyed);
        Assert.Equal(ticksBefore, ticks);
        Assert.False(game.IsDestroyed);
        Assert.Equal(["Level", "Hud"], tops.Select(o => o.Name));
        // The kept root holds its place in front, and the new roots follow in document order.
        // Ground is missing here because it is a child of Level.
        Assert.Equal(["Game", "Level", "Hud"], _engine.Runtime.Scene.Roots.Select(o => o.Name));

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void TheNewObjectsComeAliveAfterTheOldOnesAreGone()
    {
        Old("Entry");
        // The short name maps to the nested test class; other names still go through the normal
        // lookup.
        var loader = new SceneDataLoader(resolveType: name => name == "Watcher" ? typeof(Watcher) : SceneDataLoader.FindLoadedType(name));

        loader.LoadScene("""{ "objects": [ { "name": "Level", "components": [ { "type": "Watcher" } ] } ] }""", _engine.Runtime.Scene);

        var watcher = _engine.Runtime.Scene.FindComponents<Watcher>().Single();
        Assert.True(watcher.EntryWasGoneAtCreation);
    }

    [Theory]
    [InlineData("not JSON", "{ objects: ")]
    [InlineData("an unknown component type", """{ "objects": [ { "name": "Level", "components": [ { "type": "No.Such.Type" } ] } ] }""")]
    [InlineData("a reference to nothing", """{ "objects": [ { "name": "Level", "components": [ { "type": "Orvanta.Engine.Tests.SceneData.Carrier", "fields": { "Target": { "ref": "Nowhere" } } } ] } ] }""")]
    public void ADocumentThatCannotBeBuiltLeavesTheSceneAsItWas(string fault, string json)
    {
        _ = fault;
        var entry = Old("Entry");

        // The three documents fail at different points: parsing, finding a component type and
        // resolving a reference. The last two are valid JSON, so building must succeed before
        // anything old is destroyed.
        Assert.Throws<SceneDataException>(() => new SceneDataLoader().LoadScene(json, _engine.Runtime.Scene));

        Assert.False(entry.IsDestroyed);
        Assert.Empty(_events);
        Assert.Equal(["Entry"], _engine.Runtime.Scene.Roots.Select(o => o.Name));
    }

    [Fact]
    public void ObjectResourcesLoadedForTheOldSceneStayForTheNext()
    {
        Old("Entry");
        _engine.Runtime.ObjectResources.AddSource(new OneObjectSource());
        var loaded = _engine.Runtime.ObjectResources.Load("Art/Stars");
        Assert.NotNull(loaded);

        new SceneDataLoader().LoadScene(NewScene, _engine.Runtime.Scene);

        Assert.False(loaded!.IsDestroyed);
        // The source creates a new child on each call, so getting the same instance back shows
        // that the first load was kept and not repeated.
        Assert.Same(loaded, _engine.Runtime.ObjectResources.Load("Art/Stars"));
    }

    private sealed class OneObjectSource : Orvanta.Engine.Resources.IObjectResourceSource
    {
        public SceneObject? Load(string path, SceneObject holder) => holder.CreateChild(path);
    }

    public sealed class Watcher : Component
    {
        public bool EntryWasGoneAtCreation { get; private set; }

        /// <summary>
        /// Looks for the old root during creation itself; a check after LoadScene returned could
        /// not tell which came first.
        /// </summary>
        protected override void OnCreate() => EntryWasGoneAtCreation = Runtime.Scene.FindObject("Entry") is null;
    }
}
