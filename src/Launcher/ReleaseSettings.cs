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
    public static ShellSettings Load()
    {
        var text = Read(SettingsResource);
        if (text is null)
        {
            return new ShellSettings();
        }
        // The source-generated reader: the reflection-based one costs a noticeable part of the start.
        // It sets every init-only setting, those the file leaves out to zero or null, so the file is
        // laid over the defaults first and the reader always sees every setting.
        var given = JsonNode.Parse(text, new JsonNodeOptions { PropertyNameCaseInsensitive = true },
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new InvalidOperationException("The release settings baked into this build are not one JSON object; publish it again (docs/shipping.md).");
        var settings = JsonSerializer.SerializeToNode(new ShellSettings(), ReleaseSettingsJson.Default.ShellSettings)!.AsObject();
        LayOver(settings, given);
        return settings.Deserialize(ReleaseSettingsJson.Default.ShellSettings)
            ?? throw new InvalidOperationException("The release settings baked into this build are empty; publish it again (docs/shipping.md).");
    }

    /// <summary>Puts each value of <paramref name="given"/> in <paramref name="into"/>, section by section, matching names as the reader does (any case).</summary>
    private static void LayOver(JsonObject into, JsonObject given)
    {
        foreach (var (name, value) in given.ToList())
        {
            var known = into.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) ?? name;
            if (value is JsonObject section && into[known] is JsonObject defaults)
            {
                LayOver(defaults, section);
                continue;
            }
            given.Remove(name);
            into[known] = value;
        }
    }

    /// <summary>
    /// Gives the settings the baked-in content-signing key, unless the environment or a key file
    /// named at start names one: those are how a test or a staging run points a player build elsewhere.
    /// </summary>
    public static ShellSettings WithSigningKey(ShellSettings settings)
    {
        if (settings.ContentSigningKeyFile is not null || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ShellSettings.SigningKeyVariable)))
        {
            return settings;
        }
        return Read(SigningKeyResource) is { Length: > 0 } key ? settings with { ContentSigningKey = key.Trim() } : settings;
    }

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
