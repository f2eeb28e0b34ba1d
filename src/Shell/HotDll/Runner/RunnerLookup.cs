using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Logging;

namespace Orvanta.Shell;

/// <summary>What the runners share: finding their type through the registry, and the log lines they write.</summary>
internal static class RunnerLookup
{
    /// <summary>The type of a registered assembly; an unregistered assembly or a missing type is an error.</summary>
    public static Type FindType(HotDllRegistry registry, string runnerName, string? assemblyName, string? typeName)
    {
        var assembly = registry.GetAssembly(assemblyName
            ?? throw new InvalidOperationException($"{runnerName} has no m_AssemblyName."))
            ?? throw new InvalidOperationException(
                $"{runnerName}: no assembly is registered in HotDllLoader under \"{assemblyName}\" (type \"{typeName}\").");
        return MemberAccess.FindType(assembly, typeName ?? throw new InvalidOperationException($"{runnerName} has no m_TypeName."))
            ?? throw new TypeLoadException($"{runnerName}: the assembly registered under \"{assemblyName}\" has no type \"{typeName}\".");
    }

    public static string Describe(string? assemblyName, string? typeName, string? methodName) =>
        $"AssemblyName: {assemblyName}, TypeName: {typeName}, MethodName: {methodName}";

    public static void Info(EngineLog log, string message) => log.Info(message);
}
