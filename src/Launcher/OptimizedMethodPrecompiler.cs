using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Orvanta.Launcher;

/// <summary>
/// Compiles, on a background thread, the shell's methods marked to be compiled optimised at their
/// first call. Such methods are left out of the ReadyToRun image, so without this the first frame's
/// glyph rasterising, the package's manifest and journal reading and the missing-file computation
/// each wait for the compiler on the step that first calls them.
/// </summary>
internal static class OptimizedMethodPrecompiler
{
    /// <summary>Starts the compilation and returns at once; a method that cannot be prepared is left to its first call.</summary>
    public static void Start(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToList();
        var thread = new Thread(() =>
        {
            try
            {
                PrepareAll(list);
            }
            catch (Exception)
            {
                // Compiling ahead only saves time; whatever it could not do is compiled at first call, and it never ends the run.
            }
        })
        { IsBackground = true, Name = "Optimised methods" };
        thread.Start();
    }

    /// <summary>Prepares every non-generic method of these assemblies marked <see cref="MethodImplOptions.AggressiveOptimization"/>; returns how many.</summary>
    public static int PrepareAll(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return MethodPreparation.Prepare(assemblies.SelectMany(MarkedMethods).ToList(), threads: 1);
    }

    /// <summary>The marked methods, found in the assembly's metadata so that no other type is loaded to look for them.</summary>
    internal static List<MethodBase> MarkedMethods(Assembly assembly) =>
        MethodPreparation.Methods(assembly, definition => (definition.ImplAttributes & MethodImplAttributes.AggressiveOptimization) != 0);
}
