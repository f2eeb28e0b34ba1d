using Orvanta.Packages;

namespace Orvanta.Shell;

/// <summary>
/// What one run's update sequence keeps beyond the life of its component, behind the
/// class-wide doors <c>StartLoadAssetResource._package</c> and <c>StartLoadAssetResource.PackageVersion</c>.
/// </summary>
internal sealed class UpdateState
{
    /// <summary>Created by package initialisation and made the default package; handed to the game code.</summary>
    public AssetPackage? Package { get; set; }

    /// <summary>The version received by the last successful version request.</summary>
    public string? PackageVersion { get; set; }
}
