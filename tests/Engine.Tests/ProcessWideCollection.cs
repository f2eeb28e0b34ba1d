namespace Orvanta.Engine.Tests;

/// <summary>Tests of process-wide state (the fall-back current runtime) run after the others, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
