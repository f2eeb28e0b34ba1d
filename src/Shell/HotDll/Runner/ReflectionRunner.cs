using Orvanta.Engine;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these fields by these names
#pragma warning disable CS0649 // only scene data assigns them

/// <summary>
/// Calls a public static method without arguments by reflection. A missing method is only
/// logged, because scene data may name a method a later game build drops; a failure of the
/// method itself is not caught.
/// </summary>
public sealed class ReflectionRunner : IRunner, IRunsInRuntime
{
    private string? m_AssemblyName = HotDllLoader.DefaultAssemblyName;
    private string? m_TypeName;
    private string? m_MethodName;

    /// <summary>Runs in the current engine runtime.</summary>
    public void Run() => Run(EngineRuntime.Current);

    /// <summary>Runs with <paramref name="runtime"/>'s assembly registry and log.</summary>
    public void Run(EngineRuntime runtime)
    {
        var type = RunnerLookup.FindType(ShellContext.Of(runtime).HotDlls, nameof(ReflectionRunner), m_AssemblyName, m_TypeName);
        var method = m_MethodName is null ? null : MemberAccess.FindPublicMethod(type, m_MethodName);
        if (method is null)
        {
            RunnerLookup.Info(runtime.Log, "运行方法错误: " + RunnerLookup.Describe(m_AssemblyName, m_TypeName, m_MethodName));
            return;
        }
        MemberAccess.InvokeStatic(method, []);
    }
}
