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
    public RunMethod method = RunMethod.Reflection;
    public ReflectionRunner? m_ReflectionRunner = new();
    public DelegateRunner? m_DelegateRunner = new();
    public AddComponentRunner? m_AddComponentRunner = new();
    private IRunner? runner;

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
