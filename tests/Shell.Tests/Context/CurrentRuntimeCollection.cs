namespace Orvanta.Shell.Tests.Context;

// The class-wide doors read EngineRuntime.Current, and the update reaches the class-wide AssetPackages: both are process-wide in the layers below, so these tests run after the parallel ones.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrentRuntimeCollection
{
    public const string Name = "Current engine runtime";
}
