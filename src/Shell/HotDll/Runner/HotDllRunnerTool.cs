using Orvanta.Engine.Scenes;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these fields by these names

/// <summary>
/// Lets scene data from the asset package call into the game assembly, which the shell is
/// built without: at creation it runs the runner that <see cref="method"/> chooses, once.
/// All three settings records exist so scene data can fill any of them.
/// </summary>
public sealed class HotDllRunnerTool : Component
{
    /// <summary>Which of the three runners runs at creation; scene data stores its number.</summary>
    public RunMethod method = RunMethod.Reflection;
    /// <summary>What the reflection runner calls: a public static method of the game assembly, invoked by reflection.</summary>
    public ReflectionRunner? m_ReflectionRunner = new();
    /// <summary>What the delegate runner calls: a public static method bound to an action, whose failures are only logged.</summary>
    public DelegateRunner? m_DelegateRunner = new();
    /// <summary>Which component of the game assembly the add-component runner adds, to which object, with which field values.</summary>
    public AddComponentRunner? m_AddComponentRunner = new();
    private IRunner? runner;

    /// <summary>Runs the chosen runner once; an unknown <see cref="method"/> or a missing settings record is an error.</summary>
    protected override void OnCreate()
    {
        IRunner? chosen = method switch
        {
            RunMethod.Reflection => m_ReflectionRunner,
            RunMethod.Delegate => m_DelegateRunner,
            RunMethod.AddComponent => m_AddComponentRunner,
            _ => throw new ArgumentOutOfRangeException(nameof(method), (int)method,
                $"HotDllRunnerTool on '{SceneObject.Name}' names no runner; method is Reflection (0), Delegate (1) or AddComponent (2)."),
        };
        runner = chosen ?? throw new InvalidOperationException($"HotDllRunnerTool on '{SceneObject.Name}' has no settings for its {method} runner.");
        if (runner is IRunsInRuntime inRuntime)
        {
            inRuntime.Run(Runtime);
        }
        else
        {
            runner.Run();
        }
    }
}
