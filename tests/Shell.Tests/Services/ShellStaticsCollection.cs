namespace Orvanta.Shell.Tests.Services;

/// <summary>
/// Tests that change the shell's class-wide state (settings, gate fields, the link clock)
/// run one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellStaticsCollection
{
    public const string Name = "Shell class-wide state";
}
