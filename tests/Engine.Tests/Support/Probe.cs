/*
 * Adds a word to Calls in each lifecycle callback and then runs the matching hook, if one is set,
 * so a test can read the order of callbacks or act from inside one. Creation is recorded but has
 * no hook.
 */
using Orvanta.Engine.Scenes;

namespace Orvanta.Engine.Tests.Support;

/// <summary>A component that records its callbacks and can run code in them.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = new();

    public Action<Probe>? WhenStarted { get; set; }

    public Action<Probe>? WhenUpdated { get; set; }

    public Action<Probe>? WhenDestroyed { get; set; }

    protected override void OnCreate() => Calls.Add("create");

    protected override void OnStart()
    {
        Calls.Add("start");
        WhenStarted?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Calls.Add("update");
        WhenUpdated?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        Calls.Add("destroy");
        WhenDestroyed?.Invoke(this);
    }
}
