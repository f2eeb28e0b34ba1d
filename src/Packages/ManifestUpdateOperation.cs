namespace Orvanta.Packages;

/// <summary>Fetching, verifying and activating the manifest of one package version.</summary>
public sealed class ManifestUpdateOperation : PackageOperation
{
    internal ManifestUpdateOperation(PackageContext context)
        : base(context)
    {
    }
}
