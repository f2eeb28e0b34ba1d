using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvanta.Shell.Settings;

/// <summary>
/// The build settings of the shell: server hosts, store ids, public keys and the small
/// constants that the shell and the package tools must agree on. Loaded from one JSON file
/// with command-line overrides. The content-signing key is a secret: it is read from the
/// environment or from a file named here, and never written to a log.
/// </summary>
public sealed partial class ShellSettings
{
    /// <summary>Name of the environment variable that holds the content-signing key.</summary>
    public const string SigningKeyVariable = "ORVANTA_CONTENT_SIGNING_KEY";

    private static ShellSettings _current = new();
    private string? _signingKey;

    /// <summary>The settings the shell's class-wide services read.</summary>
    public static ShellSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Release gate address: scheme and host, no port or path.</summary>
    public string ReleaseGateAddress { get; set; } = "https://gate.orvanta.games";

    /// <summary>Test gate address, the same form.</summary>
    public string TestGateAddress { get; set; } = "https://gate-test.orvanta.games";

    /// <summary>Base address of the resource content server: scheme and host (and port), no trailing "/".</summary>
    public string ContentServerAddress { get; set; } = "https://cdn.orvanta.games";

    /// <summary>A file holding the content-signing key, used when the environment does not set it.</summary>
    public string? ContentSigningKeyFile { get; set; }

    /// <summary>Public half of the manifest-signing key pair (base64 of its SubjectPublicKeyInfo).</summary>
    public string? ManifestPublicKey { get; set; }

    /// <summary>The one-byte key of the XOR bundle form.</summary>
    public byte BundleXorKey { get; set; } = 0x5A;

    /// <summary>The offset of the text scramble pair, a positive number below 128.</summary>
    public int ScrambleOffset { get; set; } = 23;

    public string GooglePlayPackageId { get; set; } = "com.talvenor.app";

    public string AppleAppId { get; set; } = "0000000000";

    /// <summary>The application's Google Play web page; unset, the store's details page of <see cref="GooglePlayPackageId"/>.</summary>
    public string? GooglePlayWebPage { get; set; }

    /// <summary>The application's App Store web page; unset, the store's page of <see cref="AppleAppId"/>.</summary>
    public string? AppStoreWebPage { get; set; }

    /// <summary>
    /// The content-signing key: the environment variable first, then the key file. Throws
    /// with a message saying where to put it when neither has one.
    /// </summary>
    [JsonIgnore]
    public string ContentSigningKey
    {
        get => _signingKey ??= ReadSigningKey();
        set => _signingKey = value;
    }

    private string ReadSigningKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(SigningKeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment.Trim();
        }
        if (ContentSigningKeyFile is { Length: > 0 } file)
        {
            if (!File.Exists(file))
            {
                throw new InvalidOperationException($"The content-signing key file '{file}' named in the settings does not exist.");
            }
            return File.ReadAllText(file).Trim();
        }
        throw new InvalidOperationException(
            $"No content-signing key: set the environment variable {SigningKeyVariable} or name a file in the setting ContentSigningKeyFile.");
    }

    public static ShellSettings Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ShellSettings>(File.ReadAllText(path), JsonOptions)
                ?? throw new InvalidOperationException($"The settings file '{path}' is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The settings file '{path}' is not valid: {e.Message}", e);
        }
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };
}
