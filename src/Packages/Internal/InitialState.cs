using Orvanta.Packages.Formats;

namespace Orvanta.Packages.Internal;

/// <summary>What initialisation found on disk, handed from the loading thread to the main thread.</summary>
internal sealed record InitialState(BuiltinSource? Builtin, CacheSource? Cache, ManifestIndex? Manifest, string ManifestSource, IReadOnlyList<string> Warnings);
