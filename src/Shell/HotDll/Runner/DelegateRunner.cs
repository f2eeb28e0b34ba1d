using Orvanta.Engine;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these fields by these names
#pragma warning disable CS0649 // only scene data assigns them

/// <summary>
/// Binds a public static method to a parameterless action and calls it. Every failure of
/// binding or calling is logged and goes no further, so a wrong signature in scene data never
/// stops the object's other components.
/// </summary>
public sealed class DelegateRunner : IRunner, IRunsInRuntime
{
    private string? m_AssemblyName = HotDllLoader.DefaultAssemblyName;
    private string? m_TypeName;
    private string? m_MethodName;

    /// <summary>Runs in the current engine runtime.</summary>
    public void Run() => Run(EngineRuntime.Current);

    /// <summary>Runs with <paramref name="runtime"/>'s assembly registry and log.</summary>
    public void Run(EngineRuntime runtime)
    {
        var type = RunnerLookup.FindType(ShellContext.Of(runtime).HotDlls, nameof(DelegateRunner), m_AssemblyName, m_TypeName);
        var method = m_MethodName is null ? null : MemberAccess.FindPublicMethod(type, m_MethodName);
        if (method is null)
        {
            RunnerLookup.Info(runtime.Log, "查找方法错误: " + RunnerLookup.Describe(m_AssemblyName, m_TypeName, m_MethodName));
            return;
        }
        try
        {
            var action = (Action)Delegate.CreateDelegate(typeof(Action), method, throwOnBindFailure: true)!;
            action();
        }
        catch (Exception e)
        {
            RunnerLookup.Info(runtime.Log, "创建方法错误: " + RunnerLookup.Describe(m_AssemblyName, m_TypeName, m_MethodName) + ", error: " + e.Message);
        }
    }
}
