/*
 * Checks that BroadcastMessage calls a method by name on the components of an object and of its
 * active descendants. Components of inactive objects, and those without such a method, are passed
 * over without an error.
 */
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Scenes;

public sealed class SceneMessagesTests
{
    private readonly TestEngine _engine = new();

    [Fact]
    public void BroadcastReachesActiveComponentsBelowAndPassesOverTheRest()
    {
        var top = _engine.Runtime.Scene.CreateObject("Top");
        var counters = new[]
        {
            top.AddComponent<Counter>(),
            top.CreateChild("Child").AddComponent<Counter>(),
            top.CreateChild("Off").AddComponent<Counter>(),
        };
        counters[2].SceneObject.SetActive(false);
        top.AddComponent<Silent>();

        top.BroadcastMessage("Ping");
        top.BroadcastMessage("Ping");

        // Two broadcasts give two pings each to the top and its child, and none to the inactive
        // object.
        Assert.Equal([2, 2, 0], counters.Select(c => c.Pings));
    }

    private sealed class Counter : Component
    {
        public int Pings { get; private set; }

        /// <summary>
        /// Private and called only through the string "Ping", so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        private void Ping() => Pings++;
    }

    private sealed class Silent : Component
    {
    }
}
