using System.Text.Json;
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
        // Not the source-generated reader: it gives every init-only setting the file leaves out the
        // default of its type (a scramble offset of 0, an XOR key of 0) instead of the setting's own.
        return JsonSerializer.Deserialize<ShellSettings>(text, ShellSettings.JsonOptions)
            ?? throw new InvalidOperationException("The release settings baked into this build are empty; publish it again (docs/shipping.md).");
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
