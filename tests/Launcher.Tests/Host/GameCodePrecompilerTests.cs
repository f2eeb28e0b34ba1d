using System.Reflection;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Launcher.Tests.Host;

/// <summary>The checked game code is compiled ahead: every method that has code, none that has not, without failing.</summary>
public sealed class GameCodePrecompilerTests
{
    [Fact]
    public void EveryMethodWithCodeOfAnAssemblyLoadedFromBytesIsFoundAndPrepared()
    {
        var assembly = AssemblyLoader.LoadFromBytes(File.ReadAllBytes(typeof(GameCodePrecompiler).Assembly.Location));
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var byReflection = assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract && m.GetMethodBody() is not null)
            .Select(Describe)
            .Order()
            .ToList();

        var found = GameCodePrecompiler.MethodsWithBodies(assembly);

        Assert.NotEmpty(byReflection);
        Assert.Equal(byReflection, found.Select(Describe).Order().ToList());
        Assert.Equal(found.Count, GameCodePrecompiler.PrepareAll([assembly]));
    }

    private static string Describe(MethodBase method) => method.DeclaringType!.FullName + "::" + method;
}
