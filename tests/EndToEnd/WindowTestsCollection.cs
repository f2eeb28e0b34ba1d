namespace Orvanta.EndToEnd.Tests;

/// <summary>
/// Launchers that open a window start one at a time: several native window set-ups at once
/// (each with its own display) now and then crash one of them before its first frame.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestsCollection
{
    public const string Name = "Window tests";
}
