using System.Text.Json.Serialization;

namespace Orvanta.Tools.Pack;

/// <summary>The JSON the builder reads from its input: the borders sidecar of an atlas.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Dictionary<string, int[]>))]
internal sealed partial class PackJsonContext : JsonSerializerContext
{
}
