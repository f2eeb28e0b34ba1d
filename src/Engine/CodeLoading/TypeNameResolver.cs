using System.Reflection;
using System.Runtime.Loader;

namespace Orvanta.Engine.CodeLoading;

/// <summary>
/// Finds a type from a type name the way scene data writes it: a bare full name
/// ("Namespace.Type") is looked up only in a home assembly and the core library, while a type
/// of any other assembly, the game's included, needs its assembly-qualified name
/// ("Namespace.Type, AssemblyName"). Assembly names resolve to assemblies loaded from bytes
/// first, then to those the process has.
/// </summary>
public static class TypeNameResolver
{
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;

    /// <summary>The type, or null when the name is malformed or names nothing loaded.</summary>
    public static Type? Resolve(string typeName, Assembly home)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(home);
        try
        {
            return Type.GetType(
                typeName,
                ResolveAssembly,
                (assembly, name, ignoreCase) => assembly is null
                    ? home.GetType(name, throwOnError: false, ignoreCase) ?? CoreLibrary.GetType(name, throwOnError: false, ignoreCase)
                    : assembly.GetType(name, throwOnError: false, ignoreCase),
                throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
        {
            // A name that cannot be parsed, or an assembly that will not load, is a type that is not found.
            return null;
        }
    }

    private static Assembly? ResolveAssembly(AssemblyName name)
    {
        if (AssemblyLoader.FindForReference(name) is { } loaded)
        {
            return loaded;
        }
        try
        {
            return AssemblyLoadContext.Default.LoadFromAssemblyName(name);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
