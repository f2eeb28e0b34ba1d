using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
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
            var next = -1;
            var prepared = 0;
            var workers = Enumerable.Range(0, Math.Max(1, threads) - 1)
                .Select(_ => new Thread(() => Interlocked.Add(ref prepared, PrepareQuietly(methods, ref next))) { IsBackground = true, Name = "Game code" })
                .ToList();
            workers.ForEach(w => w.Start());
            Interlocked.Add(ref prepared, PrepareQuietly(methods, ref next));
            workers.ForEach(w => w.Join());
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
        var next = -1;
        return PrepareShared(assemblies.SelectMany(MethodsWithBodies).ToList(), ref next);
    }

    /// <summary>The methods that have code of their own (neither abstract, nor extern, nor generic), in metadata order.</summary>
    internal static List<MethodBase> MethodsWithBodies(Assembly assembly) =>
        OptimizedMethodPrecompiler.Methods(assembly, HasBody);

    /// <summary>As <see cref="PrepareShared"/>, but a fault nobody foresaw stops only this thread's share: a worker's exception would end the process.</summary>
    private static int PrepareQuietly(List<MethodBase> methods, ref int next)
    {
        try
        {
            return PrepareShared(methods, ref next);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Takes the next method nobody took yet until none is left, so threads sharing <paramref name="next"/> split the list in its order.</summary>
    private static int PrepareShared(List<MethodBase> methods, ref int next)
    {
        var prepared = 0;
        for (var i = Interlocked.Increment(ref next); i < methods.Count; i = Interlocked.Increment(ref next))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(methods[i].MethodHandle);
                prepared++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException or TypeLoadException
                or BadImageFormatException or FileNotFoundException or FileLoadException or InvalidProgramException)
            {
                // Compiled (or refused) at its first call instead, as without this.
            }
        }
        return prepared;
    }

    private static bool HasBody(MethodDefinition definition) =>
        definition.RelativeVirtualAddress != 0 && (definition.ImplAttributes & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.IL;
}
