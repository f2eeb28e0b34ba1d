using System.Text.Json;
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
        return JsonSerializer.Deserialize(text, ReleaseSettingsJson.Default.ShellSettings)
            ?? throw new InvalidOperationException("The release settings baked into this build are empty; publish it again (docs/shipping.md).");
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
