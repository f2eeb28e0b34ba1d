namespace Orvanta.Shell.Tests.Version;

// TrackedBundleVersionInfo.compareTo is a public class-wide field that the tests replace, so they run after the parallel ones.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CompareToCollection
{
    public const string Name = "Class-wide version comparison";
}
