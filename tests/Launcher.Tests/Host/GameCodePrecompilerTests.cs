/*
 * Tests that game code is compiled before its first call. One test compares the methods
 * GameCodePrecompiler finds in an assembly with a list built by plain reflection, then prepares
 * them all. The other emits a small assembly with one method that cannot be compiled and checks,
 * through the log, that the remaining methods were still prepared. Both load their assembly from
 * bytes through AssemblyLoader.
 */
using System.Reflection;
using System.Reflection.Emit;
using Orvanta.Engine.CodeLoading;
using Orvanta.Engine.Logging;

namespace Orvanta.Launcher.Tests.Host;

/// <summary>The checked game code is compiled ahead: every method that has code, and a method that cannot be compiled is only left out.</summary>
public sealed class GameCodePrecompilerTests
{
    [Fact]
    public void EveryMethodWithCodeOfAnAssemblyLoadedFromBytesIsFoundAndPrepared()
    {
        var assembly = AssemblyLoader.LoadFromBytes(File.ReadAllBytes(typeof(GameCodePrecompiler).Assembly.Location));
        // DeclaredOnly keeps inherited methods from being listed again under each derived type;
        // Static also brings in type initialisers.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // The expected list. Generic definitions are left out because they have no code to compile
        // until their type arguments are known, and abstract or external methods because they have
        // no body.
        var byReflection = assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            .Where(m => !m.IsGenericMethodDefinition && !m.IsAbstract && m.GetMethodBody() is not null)
            .Select(Describe)
            .Order()
            .ToList();

        var found = GameCodePrecompiler.MethodsWithBodies(assembly);

        // Guards the comparison below, which would also pass if both lists were empty.
        Assert.NotEmpty(byReflection);
        Assert.Equal(byReflection, found.Select(Describe).Order().ToList());
        // Equal counts mean that no method was found and then failed to prepare.
        Assert.Equal(found.Count, GameCodePrecompiler.PrepareAll([assembly]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AMethodThatCannotBeCompiledIsLeftToItsFirstCallAndTheRestAreCompiled(int threads)
    {
        var assembly = AssemblyLoader.LoadFromBytes(GameWithAMissingReference());
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        GameCodePrecompiler.Run([assembly], log, threads);

        // Fine and AlsoFine compile and MakesGone does not, hence 2 of 3. With one thread this
        // also shows that the failure does not stop the work that follows.
        Assert.Contains(sink.Messages(LogLevel.Information), m => m.StartsWith("Compiled 2 of 3 game methods ahead", StringComparison.Ordinal));
    }

    /// <summary>A game assembly one of whose methods makes an object of an assembly that is nowhere to be found.</summary>
    private static byte[] GameWithAMissingReference()
    {
        // Exists only so that the game can refer to it. It is not saved, so the reference cannot
        // be resolved when the method is compiled.
        var missing = new PersistedAssemblyBuilder(new AssemblyName("Orvanta.Tests.NowhereToBeFound"), typeof(object).Assembly);
        var gone = missing.DefineDynamicModule("gone").DefineType("Gone", TypeAttributes.Public);
        var goneConstructor = gone.DefineDefaultConstructor(MethodAttributes.Public);
        gone.CreateType();

        var game = new PersistedAssemblyBuilder(new AssemblyName("Orvanta.Tests.GameWithAMissingReference"), typeof(object).Assembly);
        // Abstract and sealed together is how a static class looks in metadata, so the type gets
        // no default constructor and holds just the three methods that the test counts.
        var type = game.DefineDynamicModule("game").DefineType("Game", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        foreach (var (name, makesGone) in new[] { ("Fine", false), ("MakesGone", true), ("AlsoFine", false) })
        {
            var il = type.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
            if (makesGone)
            {
                // Newobj names the missing type and leaves the object on the stack; Pop removes
                // it, because a void method must return with an empty stack. The missing type is
                // thus the only thing wrong with the method.
                il.Emit(OpCodes.Newobj, goneConstructor);
                il.Emit(OpCodes.Pop);
            }
            il.Emit(OpCodes.Ret);
        }
        type.CreateType();
        using var bytes = new MemoryStream();
        game.Save(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// The two lists are compared as sorted text. The type name is needed because many types
    /// declare methods with the same signature.
    /// </summary>
    private static string Describe(MethodBase method) => method.DeclaringType!.FullName + "::" + method;
}
