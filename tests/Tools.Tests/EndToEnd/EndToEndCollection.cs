namespace Orvanta.Tools.Tests.EndToEnd;

/// <summary>The end-to-end tests change the shell's settings and the package registry, which are class-wide, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EndToEndCollection
{
    public const string Name = "Content path end to end";
}
