using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

namespace Orvanta.Launcher;

/// <summary>
/// Finding methods in an assembly's metadata and compiling them ahead of their first call, for
/// the precompilers of the shell's marked methods and of the game's code. Compiling ahead only
/// saves time: a method that cannot be prepared is compiled (or refused) at its first call, as it
/// would be without this.
/// </summary>
internal static class MethodPreparation
{
    /// <summary>The non-generic methods of non-generic types that <paramref name="include"/> takes, in metadata order, found without loading other types.</summary>
    public static unsafe List<MethodBase> Methods(Assembly assembly, Func<MethodDefinition, bool> include)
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

    /// <summary>
    /// Prepares <paramref name="methods"/> in their order on this thread and
    /// <paramref name="threads"/> - 1 more, which take the next method nobody took yet; returns how
    /// many were prepared. A fault nobody foresaw stops only the share of the thread it met.
    /// </summary>
    public static int Prepare(List<MethodBase> methods, int threads)
    {
        var next = -1;
        var prepared = 0;
        var workers = Enumerable.Range(0, Math.Max(1, threads) - 1)
            .Select(_ => new Thread(() => Interlocked.Add(ref prepared, PrepareQuietly(methods, ref next))) { IsBackground = true, Name = "Compiling ahead" })
            .ToList();
        workers.ForEach(w => w.Start());
        Interlocked.Add(ref prepared, PrepareQuietly(methods, ref next));
        workers.ForEach(w => w.Join());
        return prepared;
    }

    /// <summary>A worker's exception would end the process, so this share simply stops.</summary>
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
                // Compiled (or refused) at its first call instead.
            }
        }
        return prepared;
    }
}
