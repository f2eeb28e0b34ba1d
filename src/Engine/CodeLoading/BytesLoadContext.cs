using System.Reflection;
using System.Runtime.Loader;

namespace Orvanta.Engine.CodeLoading;

/// <summary>
/// The load context of one image loaded from bytes. Its references go to assemblies the
/// process already has, so a game's Orvanta.Engine is the engine that runs it and its
/// components are the engine's components.
/// </summary>
internal sealed class BytesLoadContext : AssemblyLoadContext
{
    public BytesLoadContext()
        : base("Orvanta code from bytes", isCollectible: false)
    {
    }

    // Null hands the reference to the default context, which probes the application's own assemblies.
    protected override Assembly? Load(AssemblyName assemblyName) =>
        DefaultContextCopy(assemblyName) ?? AssemblyLoader.FindForReference(assemblyName);

    private static Assembly? DefaultContextCopy(AssemblyName assemblyName) =>
        Default.Assemblies.FirstOrDefault(a => a.GetName().Name == assemblyName.Name);
}
