namespace Orvanta.UI.Tests;

/// <summary>
/// Tests of process-wide things run after the others, one at a time: the window tests (Raylib opens
/// one window per process, on the display named by the process's DISPLAY) and the class-wide
/// button freeze, which every button of every runtime obeys.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
