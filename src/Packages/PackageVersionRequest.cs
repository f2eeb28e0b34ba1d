namespace Orvanta.Packages;

/// <summary>A request for the newest package version; <see cref="PackageVersion"/> holds it on success.</summary>
public sealed class PackageVersionRequest : PackageOperation
{
    internal PackageVersionRequest(PackageContext context)
        : base(context)
    {
    }

    public string PackageVersion { get; internal set; } = "";
}
