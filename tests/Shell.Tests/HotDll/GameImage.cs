using System.Reflection;
using Orvanta.Engine;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Shell.Tests.HotDll;

/// <summary>
/// The fixture that stands in for the game assembly, copied beside the tests by the build.
/// Every load is a fresh copy with its own static state, so one test's calls never show in another.
/// </summary>
internal static class GameImage
{
    public const string SimpleName = "Orvanta.Fixtures.RunnerTargets";

    private static readonly Lazy<byte[]> Bytes = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, SimpleName + ".dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The fixture {SimpleName}.dll is not beside the tests; build the solution first.", path);
        }
        return File.ReadAllBytes(path);
    });

    public static Assembly Load() => AssemblyLoader.LoadFromBytes(Bytes.Value);

    /// <summary>A fresh copy, registered under "Assembly-CSharp" in <paramref name="runtime"/>'s run.</summary>
    public static Assembly Register(EngineRuntime runtime)
    {
        var assembly = Load();
        ShellContext.Of(runtime).HotDlls.AddAssembly(HotDllLoader.DefaultAssemblyName, assembly);
        return assembly;
    }

    public static object? Static(Assembly assembly, string typeName, string fieldName) =>
        assembly.GetType(typeName, throwOnError: true)!.GetField(fieldName)!.GetValue(null);

    public static object? Field(object instance, string fieldName) =>
        instance.GetType().GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(instance);
}
