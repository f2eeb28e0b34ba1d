using System.Text.Json.Serialization;

namespace Orvanta.Tools.Serve;

/// <summary>The JSON the admin endpoints read and write.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true, WriteIndented = true)]
[JsonSerializable(typeof(FaultSettings))]
[JsonSerializable(typeof(FaultStatus))]
internal sealed partial class ServeJsonContext : JsonSerializerContext
{
}
