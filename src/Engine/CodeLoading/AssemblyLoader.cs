using System.Reflection;

namespace Orvanta.Engine.CodeLoading;

/// <summary>
/// Loads code assemblies from bytes beside the installed code and answers which assemblies
/// the process has loaded. Each image gets its own load context, so an assembly of the same
/// simple name can be loaded again (a new game build, or a test) without clashing with the
/// first; references to assemblies the process already has resolve to those copies.
/// </summary>
public static class AssemblyLoader
{
    private static readonly List<Assembly> LoadedFromBytes = new();

    /// <summary>Loads an assembly image; throws <see cref="BadImageFormatException"/> when the bytes are not one.</summary>
    public static Assembly LoadFromBytes(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var context = new BytesLoadContext();
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            assembly = context.LoadFromStream(stream);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException(
                $"The {image.Length} bytes given are not an assembly image ({e.Message}). Check that the asset holds the compiled assembly, unchanged.", e);
        }
        lock (LoadedFromBytes)
        {
            LoadedFromBytes.Add(assembly);
        }
        return assembly;
    }

    /// <summary>Every assembly loaded in the process, first loaded first.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies() => LoadOrder.Snapshot();

    /// <summary>The first loaded assembly whose simple name is <paramref name="simpleName"/> (exact, case-sensitive), or null.</summary>
    public static Assembly? FindLoadedAssembly(string simpleName)
    {
        ArgumentNullException.ThrowIfNull(simpleName);
        return LoadOrder.Snapshot().FirstOrDefault(a => SimpleName(a) == simpleName);
    }

    /// <summary>The assemblies this loader loaded from bytes, first loaded first.</summary>
    public static IReadOnlyList<Assembly> LoadedFromImages()
    {
        lock (LoadedFromBytes)
        {
            return LoadedFromBytes.ToArray();
        }
    }

    public static string SimpleName(Assembly assembly) => assembly.GetName().Name ?? "";

    /// <summary>
    /// The assembly a reference by <paramref name="name"/> binds to: the latest one loaded from
    /// bytes under that simple name (the newest game build wins), else the first one the process
    /// already has, else null.
    /// </summary>
    internal static Assembly? FindForReference(AssemblyName name)
    {
        var simpleName = name.Name;
        if (simpleName is null)
        {
            return null;
        }
        Assembly? fromBytes;
        lock (LoadedFromBytes)
        {
            fromBytes = LoadedFromBytes.LastOrDefault(a => SimpleName(a) == simpleName);
        }
        return fromBytes ?? LoadOrder.Snapshot().FirstOrDefault(a => SimpleName(a) == simpleName);
    }
}
