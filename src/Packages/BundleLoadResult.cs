using Orvanta.Engine.Bundles;

namespace Orvanta.Packages;

/// <summary>
/// What a decryption service hands back: a loaded bundle, or a load still running, and the
/// stream the bundle reads from when it reads from one (the package system keeps it open with
/// the bundle and disposes it after unloading). Every part may be empty.
/// </summary>
public sealed record BundleLoadResult(Bundle? Bundle = null, BundleLoadRequest? Request = null, Stream? Stream = null)
{
    public static BundleLoadResult Empty { get; } = new();
}
