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

    /// <summary>A file the release settings name (the window icon, the boot logo) is baked in under this prefix and its name as written.</summary>
    public const string FileResourcePrefix = "release:file:";

    /// <summary>The baked-in settings, whose files are read from the build itself, or the defaults when none were baked in.</summary>
    public static ShellSettings Load() => Read(SettingsResource) is { } text ? Parse(text) with { Files = new ReleaseFiles("this build", BakedFile) } : new ShellSettings();

    /// <summary>A file baked in with the release settings, by the name the settings give it.</summary>
    public static byte[] BakedFile(string name)
    {
        using var stream = typeof(ReleaseSettings).Assembly.GetManifestResourceStream(FileResourcePrefix + name)
            ?? throw new FileNotFoundException($"The release file '{name}' is not baked into this build; publish it again (tools/publish.sh bakes the files the release settings name).");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads settings as baked in, with the source-generated reader (the reflection-based one costs
    /// a noticeable part of the start). The baked file is laid over the defaults, so a setting it
    /// leaves out keeps its default rather than reading as zero or null.
    /// </summary>
    public static ShellSettings Parse(string text)
    {
        try
        {
            return ShellSettings.FromJson(text, ReleaseSettingsJson.Default.ShellSettings);
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException)
        {
            throw new InvalidOperationException("The release settings baked into this build are not one JSON object of settings; publish it again (docs/shipping.md).", e);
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
