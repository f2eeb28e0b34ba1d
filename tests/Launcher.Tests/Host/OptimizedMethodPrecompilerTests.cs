/*
 * Checks that OptimizedMethodPrecompiler finds and compiles the methods marked
 * AggressiveOptimization. Its list, which comes from MarkedMethods, is compared with one made by
 * reflection for two of the program's assemblies. A second test prepares the marked methods of one
 * assembly and compares the counts.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Orvanta.Engine;
using Orvanta.Packages;

namespace Orvanta.Launcher.Tests.Host;

/// <summary>The start compiles ahead exactly the methods the ReadyToRun image leaves out: those marked to be compiled optimised.</summary>
public sealed class OptimizedMethodPrecompilerTests
{
    public static TheoryData<string> Assemblies => new() { "Engine", "Packages" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void MetadataFindsEveryNonGenericMarkedMethod(string name)
    {
        // A known type leads to each assembly; a name other than "Engine" falls to the packages
        // assembly, so a new case needs a branch here.
        var assembly = name == "Engine" ? typeof(EngineRuntime).Assembly : typeof(AssetPackage).Assembly;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Tests the flag and not the whole value, so a method that combines it with other
        // implementation flags is still counted.
        var byReflection = assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .Where(m => !m.IsGenericMethodDefinition && m.MethodImplementationFlags.HasFlag(MethodImplAttributes.AggressiveOptimization))
            .Select(Describe)
            .Order()
            .ToList();

        var found = OptimizedMethodPrecompiler.MarkedMethods(assembly).Select(Describe).Order().ToList();

        // Without this, an assembly that had lost its marked methods would pass by comparing two
        // empty lists.
        Assert.NotEmpty(byReflection);
        Assert.Equal(byReflection, found);
    }

    [Fact]
    public void PreparingTheMarkedMethodsCompilesEachWithoutFailing()
    {
        var marked = OptimizedMethodPrecompiler.MarkedMethods(typeof(AssetPackage).Assembly).Count;

        // PrepareAll returns how many methods it compiled, so a smaller number than were marked
        // means that one failed.
        Assert.Equal(marked, OptimizedMethodPrecompiler.PrepareAll([typeof(AssetPackage).Assembly]));
    }

    private static string Describe(MethodBase method) => method.DeclaringType!.FullName + "::" + method;
}
