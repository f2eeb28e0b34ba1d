namespace Orvanta.Engine.Tests.CodeLoading;

/// <summary>Tests that load the fixture run one at a time, because "the newest copy of a name" is process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CodeLoadingCollection
{
    public const string Name = "Code loading";
}
