using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Orvanta.Engine.IO;

namespace Orvanta.Shell.Settings;

/// <summary>
/// The build settings of the shell: server hosts, store ids, public keys and the small
/// constants that the shell and the package tools must agree on. Loaded from one JSON file
/// with command-line overrides. The content-signing key is a secret: it is read from the
/// environment or from a file named here, and never written to a log. The settings of a run are
/// resolved once, before the shell starts, and never change after that: a change is a copy
/// (<c>settings with { ... }</c>). A run's settings live in its <see cref="ShellContext"/>.
/// </summary>
public sealed partial record ShellSettings
{
    /// <summary>Name of the environment variable that holds the content-signing key.</summary>
    public const string SigningKeyVariable = "ORVANTA_CONTENT_SIGNING_KEY";

    private string? _signingKey;

    /// <summary>Release gate address: scheme and host, no port or path.</summary>
    public string ReleaseGateAddress { get; init; } = "https://gate.orvanta.games";

    /// <summary>Test gate address, the same form.</summary>
    public string TestGateAddress { get; init; } = "https://gate-test.orvanta.games";

    /// <summary>Base address of the resource content server: scheme and host (and port), no trailing "/".</summary>
    public string ContentServerAddress { get; init; } = "https://cdn.orvanta.games";

    /// <summary>A file holding the content-signing key, used when the environment does not set it.</summary>
    public string? ContentSigningKeyFile { get; init; }

    /// <summary>Public half of the manifest-signing key pair (base64 of its SubjectPublicKeyInfo).</summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>
    /// Whether every update requires a current freshness statement of the newest release, signed
    /// with the manifest key (<c>orvanta-pack refresh</c> keeps it current): a server frozen on an
    /// old answer is then refused and the installed version played. Off by default.
    /// </summary>
    public bool RequireFreshness { get; init; }

    /// <summary>The one-byte key of the XOR bundle form.</summary>
    public byte BundleXorKey { get; init; } = 0x5A;

    /// <summary>The offset of the text scramble pair, a positive number below 128.</summary>
    public int ScrambleOffset { get; init; } = 23;

    /// <summary>
    /// Frames drawn per second while only ambient animation moves and nobody touches the pointer,
    /// the keys or watches a download (the frame loop still runs at 60); 0 draws every changed frame.
    /// </summary>
    public int AmbientFrameRate { get; init; } = 30;

    /// <summary>The application's id on Google Play, which the store redirect opens.</summary>
    public string GooglePlayPackageId { get; init; } = "com.talvenor.app";

    /// <summary>The application's numeric id in the App Store (<c>IOS_APP_ID</c>), which the store redirect opens.</summary>
    public string AppleAppId { get; init; } = "0000000000";

    /// <summary>The application's Google Play web page; unset, the store's details page of <see cref="GooglePlayPackageId"/>.</summary>
    public string? GooglePlayWebPage { get; init; }

    /// <summary>The application's App Store web page; unset, the store's page of <see cref="AppleAppId"/>.</summary>
    public string? AppStoreWebPage { get; init; }

    /// <summary>
    /// The content-signing key: the environment variable first, then the key file. Throws
    /// with a message saying where to put it when neither has one.
    /// </summary>
    [JsonIgnore]
    public string ContentSigningKey
    {
        get => _signingKey ??= ReadSigningKey();
        init
        {
            _signingKey = value;
            SigningKeySource = "the launcher";
        }
    }

    /// <summary>Where the content-signing key came from, for messages (never the key itself).</summary>
    [JsonIgnore]
    public string SigningKeySource { get; private set; } = "nowhere";

    /// <summary>The settings as text for a log: every setting but the content-signing key, which never leaves the process.</summary>
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        var first = true;
        foreach (var name in KnownNames)
        {
            builder.Append(first ? "" : ", ").Append(name).Append(" = ").Append(typeof(ShellSettings).GetProperty(name)!.GetValue(this));
            first = false;
        }
        return true;
    }

    private string ReadSigningKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(SigningKeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            SigningKeySource = "the environment variable " + SigningKeyVariable;
            return fromEnvironment.Trim();
        }
        if (ContentSigningKeyFile is { Length: > 0 } file)
        {
            SigningKeySource = $"the file '{file}'";
            try
            {
                return SecretFile.ReadAllText(file, "content-signing key");
            }
            catch (SecretFileException e)
            {
                throw new InvalidOperationException(e.Message + " (setting ContentSigningKeyFile)", e);
            }
        }
        throw new InvalidOperationException(
            $"No content-signing key: set the environment variable {SigningKeyVariable} or name a file in the setting ContentSigningKeyFile.");
    }

    /// <summary>The names a settings file may use, from the settings' own properties, so a new setting is known as soon as it exists.</summary>
    public static IReadOnlyList<string> KnownNames { get; } = typeof(ShellSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetCustomAttribute<JsonIgnoreAttribute>() is null)
        .Select(p => p.Name)
        .ToArray();

    /// <summary>The most a settings file holds: a few dozen addresses and keys, far below this.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads a settings file: plain JSON (no comments or trailing commas, as docs/shipping.md says
    /// and the publish's check requires), each setting once, every name known. A typo, a setting
    /// given twice or a file that is not a regular file is refused by name rather than guessed at.
    /// </summary>
    public static ShellSettings Load(string path)
    {
        if (Directory.Exists(path))
        {
            throw new InvalidOperationException($"The settings file '{path}' is a folder; name a JSON file.");
        }
        var text = SmallFile.ReadAllText(path, MaxFileBytes, "settings");
        try
        {
            using (var document = JsonDocument.Parse(text))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidOperationException($"The settings file '{path}' holds {document.RootElement.ValueKind.ToString().ToLowerInvariant()}; expected one JSON object of settings.");
                }
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (!KnownNames.Contains(member.Name, StringComparer.OrdinalIgnoreCase))
                    {
                        throw new InvalidOperationException(
                            $"The settings file '{path}' has an unknown setting '{member.Name}'{Suggestion(member.Name)}. Known settings: {string.Join(", ", KnownNames)}.");
                    }
                }
                RefuseRepeats(path, document.RootElement, "");
            }
            var loaded = JsonSerializer.Deserialize<ShellSettings>(text, JsonOptions)
                ?? throw new InvalidOperationException($"The settings file '{path}' is empty.");
            return loaded with { Files = ReleaseFiles.Beside(path) };
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The settings file '{path}' is not valid plain JSON (no comments or trailing commas): {e.Message}", e);
        }
    }

    /// <summary>A setting given twice would silently take one of the two values; names are compared as they are read, in any case.</summary>
    private static void RefuseRepeats(string path, JsonElement element, string section)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var member in element.EnumerateObject())
        {
            var name = section + member.Name;
            if (!seen.Add(member.Name))
            {
                throw new InvalidOperationException($"The settings file '{path}' gives the setting '{name}' twice; keep the one you mean.");
            }
            RefuseRepeats(path, member.Value, name + ".");
        }
    }

    /// <summary>
    /// Reads settings text with a source-generated reader. Such a reader sets every init-only
    /// setting, and one the text leaves out would come back as zero or empty rather than as its
    /// default, so the text is laid over the defaults first (names compare ignoring case, as the
    /// settings file's do; sections such as "Facebook" are laid over setting by setting).
    /// </summary>
    public static ShellSettings FromJson(string text, JsonTypeInfo<ShellSettings> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(typeInfo);
        var given = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
            ?? throw new InvalidOperationException("The settings text holds no JSON object; write the settings as one JSON object of names and values.");
        var merged = JsonSerializer.SerializeToNode(new ShellSettings(), typeInfo)!.AsObject();
        LayOver(merged, given);
        return merged.Deserialize(typeInfo)!;
    }

    private static void LayOver(JsonObject defaults, JsonObject given)
    {
        foreach (var (name, value) in given)
        {
            var key = defaults.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) ?? name;
            if (value is JsonObject section && defaults[key] is JsonObject sectionDefaults)
            {
                LayOver(sectionDefaults, section);
            }
            else
            {
                defaults[key] = value?.DeepClone();
            }
        }
    }

    private static string Suggestion(string name)
    {
        var best = KnownNames.MinBy(known => EditDistance(name.ToLowerInvariant(), known.ToLowerInvariant()));
        return best is not null && EditDistance(name.ToLowerInvariant(), best.ToLowerInvariant()) <= 3 ? $" (did you mean {best}?)" : "";
    }

    private static int EditDistance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>How the settings file is read and written: names in any case, comments and trailing commas allowed, indented.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
    };
}
