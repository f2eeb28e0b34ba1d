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
        var prepared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var method in MarkedMethods(assembly))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException or TypeLoadException or BadImageFormatException)
                {
                    // Compiled at its first call instead, as without this.
                }
            }
        }
        return prepared;
    }

    /// <summary>The marked methods, found in the assembly's metadata so that no other type is loaded to look for them.</summary>
    internal static List<MethodBase> MarkedMethods(Assembly assembly) =>
        Methods(assembly, definition => (definition.ImplAttributes & MethodImplAttributes.AggressiveOptimization) != 0);

    /// <summary>The non-generic methods of non-generic types that <paramref name="include"/> takes, in metadata order, found without loading other types.</summary>
    internal static unsafe List<MethodBase> Methods(Assembly assembly, Func<MethodDefinition, bool> include)
    {
        var found = new List<MethodBase>();
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
        {
            return found;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.MethodDefinitions)
        {
            var definition = reader.GetMethodDefinition(handle);
            if (!include(definition) || definition.GetGenericParameters().Count > 0
                || reader.GetTypeDefinition(definition.GetDeclaringType()).GetGenericParameters().Count > 0)
            {
                continue;
            }
            try
            {
                if (assembly.ManifestModule.ResolveMethod(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle)) is { } method)
                {
                    found.Add(method);
                }
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException)
            {
                // A method that cannot be resolved is compiled at its first call.
            }
        }
        return found;
    }
}
