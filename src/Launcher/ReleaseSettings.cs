using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>
/// The release settings a player build carries (baked in at publish time by PlayerBuild.targets).
/// A development build carries none and starts from the defaults.
/// </summary>
internal static class ReleaseSettings
{
    private const string SettingsResource = "release:settings.json";
    private const string SigningKeyResource = "release:content-signing.key";

    /// <summary>The baked-in settings, or the defaults when none were baked in.</summary>
    public static ShellSettings Load() => Read(SettingsResource) is { } text ? Parse(text) : new ShellSettings();

    /// <summary>
    /// Reads settings as baked in. The source-generated reader is used because the reflection-based
    /// one costs a noticeable part of the start; but it sets every init-only property, so a setting
    /// the file leaves out would read as zero or null instead of its default (a scramble offset of
    /// 0, an XOR key of 0). The file's members are therefore laid over the defaults first.
    /// </summary>
    public static ShellSettings Parse(string text)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (JsonNode.Parse(text, documentOptions: options) is not JsonObject baked)
        {
            throw new InvalidOperationException("The release settings baked into this build are not one JSON object of settings; publish it again (docs/shipping.md).");
        }
        var settings = JsonSerializer.SerializeToNode(new ShellSettings(), ReleaseSettingsJson.Default.ShellSettings)!.AsObject();
        LayOver(settings, baked);
        return settings.Deserialize(ReleaseSettingsJson.Default.ShellSettings)
            ?? throw new InvalidOperationException("The release settings baked into this build are empty; publish it again (docs/shipping.md).");
    }

    /// <summary>Puts each member of <paramref name="top"/> in place of the same-named one (in any case) of <paramref name="under"/>, section by section.</summary>
    private static void LayOver(JsonObject under, JsonObject top)
    {
        foreach (var (name, value) in top.ToList())
        {
            var key = under.Select(member => member.Key).FirstOrDefault(known => known.Equals(name, StringComparison.OrdinalIgnoreCase)) ?? name;
            if (value is JsonObject section && under[key] is JsonObject defaults)
            {
                LayOver(defaults, section);
                continue;
            }
            top.Remove(name);
            under[key] = value;
        }
    }

    /// <summary>The baked-in content-signing key, or null when the build carries none.</summary>
    public static string? SigningKey() => Read(SigningKeyResource) is { Length: > 0 } key ? key.Trim() : null;

    private static string? Read(string name)
    {
        using var stream = typeof(ReleaseSettings).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ShellSettings))]
internal sealed partial class ReleaseSettingsJson : JsonSerializerContext
{
}
