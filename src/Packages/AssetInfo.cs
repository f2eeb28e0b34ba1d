using Orvanta.Packages.Formats;

namespace Orvanta.Packages;

/// <summary>
/// An asset as the active manifest lists it. A look-up that finds nothing gives an info whose
/// <see cref="IsValid"/> is false and whose <see cref="Error"/> says why; loading it fails with that error.
/// </summary>
public sealed record AssetInfo(string PackageName, string Location, string Guid, AssetType Type, string BundleName)
{
    public string Error { get; init; } = "";

    public bool IsValid => Error.Length == 0;

    internal static AssetInfo Invalid(string packageName, string location, string error) =>
        new(packageName, location, "", AssetType.RawBytes, "") { Error = error };
}
