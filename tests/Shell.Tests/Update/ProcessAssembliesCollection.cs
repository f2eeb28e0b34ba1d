namespace Orvanta.Shell.Tests.Update;

// Assemblies loaded from bytes stay in the process, and some tests count them: those run after the parallel ones.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAssembliesCollection
{
    public const string Name = "Assemblies loaded into the process";
}
