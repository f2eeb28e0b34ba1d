using System.Reflection;
using System.Reflection.Metadata;
using Orvanta.Engine.Logging;

namespace Orvanta.Launcher;

/// <summary>
/// Compiles, on background threads, the methods of the game assemblies once they have passed their
/// checks and are loaded. They are loaded from bytes, so none has precompiled code: without this the
/// game's first frames wait for the compiler on the main thread at each method's first call.
/// </summary>
internal static class GameCodePrecompiler
{
    /// <summary>
    /// Starts the compilation of <paramref name="checkedAssemblies"/> on up to
    /// <paramref name="threads"/> threads and returns at once; it never ends the run.
    /// </summary>
    public static void Start(IReadOnlyList<Assembly> checkedAssemblies, EngineLog log, int threads)
    {
        ArgumentNullException.ThrowIfNull(checkedAssemblies);
        ArgumentNullException.ThrowIfNull(log);
        var list = checkedAssemblies.ToList();
        new Thread(() => Run(list, log, threads)) { IsBackground = true, Name = "Game code" }.Start();
    }

    /// <summary>Compiles on this thread and <paramref name="threads"/> - 1 more, then logs how many; never throws.</summary>
    internal static void Run(IReadOnlyList<Assembly> assemblies, EngineLog log, int threads)
    {
        try
        {
            var started = Environment.TickCount64;
            var methods = assemblies.SelectMany(MethodsWithBodies).ToList();
            var prepared = MethodPreparation.Prepare(methods, threads);
            log.Info($"Compiled {prepared} of {methods.Count} game methods ahead in {Environment.TickCount64 - started} ms.");
        }
        catch (Exception)
        {
            // Compiling ahead only saves time; whatever it could not do is compiled at first call.
        }
    }

    /// <summary>Prepares every method with a body of these assemblies' non-generic types on this thread; returns how many.</summary>
    public static int PrepareAll(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return MethodPreparation.Prepare(assemblies.SelectMany(MethodsWithBodies).ToList(), threads: 1);
    }

    /// <summary>The methods that have code of their own (neither abstract, nor extern, nor generic), in metadata order.</summary>
    internal static List<MethodBase> MethodsWithBodies(Assembly assembly) =>
        MethodPreparation.Methods(assembly, HasBody);

    private static bool HasBody(MethodDefinition definition) =>
        definition.RelativeVirtualAddress != 0 && (definition.ImplAttributes & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.IL;
}
