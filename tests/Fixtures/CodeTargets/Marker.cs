using Orvanta.Engine.Scenes;

namespace CodeTargets;

/// <summary>A component defined outside the engine, so the tests see that an engine reference binds to the running engine.</summary>
public sealed class Marker : Component
{
    public bool Created;

    private int _hidden = 3;

    public int Hidden => _hidden;

    protected override void OnCreate() => Created = true;
}
