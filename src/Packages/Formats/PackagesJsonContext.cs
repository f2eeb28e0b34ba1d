using System.Text.Json.Serialization;

namespace Orvanta.Packages.Formats;

/// <summary>The one JSON context of the package formats: camelCase names, enums as their names, fixed property order, a member given twice refused.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    WriteIndented = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    AllowDuplicateProperties = false)]
[JsonSerializable(typeof(PackageManifest))]
[JsonSerializable(typeof(SignedManifestFile))]
[JsonSerializable(typeof(SpriteListDocument))]
[JsonSerializable(typeof(FreshnessStatement))]
[JsonSerializable(typeof(SignedStatementFile))]
[JsonSerializable(typeof(StoredKeySet))]
public sealed partial class PackagesJsonContext : JsonSerializerContext
{
}
