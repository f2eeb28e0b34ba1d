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
        return ShellSettings.FromJson(text, ReleaseSettingsJson.Default.ShellSettings);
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
