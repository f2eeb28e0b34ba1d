namespace Orvanta.Packages;

/// <summary>The initialisation of a package with its parameter set.</summary>
public sealed class InitializationOperation : PackageOperation
{
    internal InitializationOperation(PackageContext context)
        : base(context)
    {
    }
}
