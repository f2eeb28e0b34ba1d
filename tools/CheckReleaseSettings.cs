#nullable enable
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.Serialization.Json;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Build step of the player build (src/Launcher/PlayerBuild.targets): checks the release settings
/// file and the content-signing key before anything is compiled, and writes the two files that
/// are baked into the executable. Every message names the file or setting at fault. It is
/// compiled by MSBuild against the standard library's portable surface, hence the older JSON reader.
/// </summary>
public class OrvantaCheckReleaseSettings : Task
{
    private const string SigningKeyVariable = "ORVANTA_CONTENT_SIGNING_KEY";

    // SubjectPublicKeyInfo of a P-256 key: SEQUENCE { id-ecPublicKey, prime256v1 }, BIT STRING of an uncompressed point.
    private static readonly byte[] P256Prefix =
    {
        0x30, 0x59, 0x30, 0x13, 0x06, 0x07, 0x2a, 0x86, 0x48, 0xce, 0x3d, 0x02, 0x01, 0x06, 0x08, 0x2a,
        0x86, 0x48, 0xce, 0x3d, 0x03, 0x01, 0x07, 0x03, 0x42, 0x00, 0x04,
    };

    // The settings the shell reads (ShellSettings.KnownNames but the key file, which stays out of
    // settings files); a name not among them is a typo that would otherwise ship the default in
    // its place. This task runs inside MSBuild before the shell is compiled, so it cannot ask the
    // shell: tests/Shell.Tests/Settings/ReleaseCheckNamesTests.cs keeps the two lists the same.
    private static readonly string[] KnownSettings =
    {
        "ReleaseGateAddress", "TestGateAddress", "ContentServerAddress", "ManifestPublicKey",
        "BundleXorKey", "ScrambleOffset", "AmbientFrameRate", "GooglePlayPackageId", "AppleAppId",
        "GooglePlayWebPage", "AppStoreWebPage", "Facebook", "Instagram", "RequireFreshness",
        "WindowTitle", "WindowIcon", "BootLogo", "ExecutableName", "NewPackageAddress", "BundleIdentifier",
        "MuteOnFocusLoss",
    };

    // The shell's own names when a release names none (ShellSettings.Identity.cs).
    private const string DefaultExecutableName = "orvanta-shell";

    // The largest pictures, as the shell's start check has them (ShellSettingsRules).
    private const int MaxIconSide = 512;
    private const int MaxLogoSide = 2048;

    [Required]
    public string SettingsFile { get; set; } = "";

    public string SigningKeyFile { get; set; } = "";

    [Required]
    public string SettingsOutput { get; set; } = "";

    [Required]
    public string SigningKeyOutput { get; set; } = "";

    /// <summary>The executable's name the build makes (the launcher's AssemblyName); it must be the one the settings name.</summary>
    public string ExecutableName { get; set; } = "";

    /// <summary>The application id the build bakes into the release history (OrvantaBundleIdentifier); empty keeps the history file's.</summary>
    public string BundleIdentifier { get; set; } = "";

    /// <summary>The files the settings name (icon, logo), each with the resource name it is baked in under (LogicalName).</summary>
    [Output]
    public ITaskItem[] ReleaseFiles { get; set; } = Array.Empty<ITaskItem>();

    public override bool Execute()
    {
        string original;
        Dictionary<string, XElement> settings;
        try
        {
            original = File.ReadAllText(SettingsFile);
            using var reader = JsonReaderWriterFactory.CreateJsonReader(Encoding.UTF8.GetBytes(original), XmlDictionaryReaderQuotas.Max);
            var root = XElement.Load(reader);
            if (root.Attribute("type")?.Value != "object")
            {
                throw new FormatException("the top level is not an object");
            }
            settings = new Dictionary<string, XElement>(StringComparer.OrdinalIgnoreCase);
            foreach (var element in root.Elements())
            {
                // Names that are not XML names are kept in an "item" element with the name as an attribute.
                settings[element.Attribute("item")?.Value ?? element.Name.LocalName] = element;
            }
        }
        catch (Exception e) when (e is XmlException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.LogError($"The release settings file '{SettingsFile}' is not valid JSON settings (plain JSON, no comments): {e.Message}");
            return false;
        }

        var ok = true;
        foreach (var name in settings.Keys)
        {
            if (!KnownSettings.Contains(name, StringComparer.OrdinalIgnoreCase) && !name.StartsWith("ContentSigningKey", StringComparison.OrdinalIgnoreCase))
            {
                var near = KnownSettings.FirstOrDefault(k => k.StartsWith(name.Substring(0, Math.Min(6, name.Length)), StringComparison.OrdinalIgnoreCase));
                Log.LogError($"The release settings file '{SettingsFile}' names an unknown setting '{name}'{(near is null ? "" : $" (did you mean {near}?)")}; known settings: {string.Join(", ", KnownSettings)}.");
                ok = false;
            }
        }
        ok &= CheckNumber(settings, "BundleXorKey", 0, 255) & CheckNumber(settings, "ScrambleOffset", 1, 127) & CheckNumber(settings, "AmbientFrameRate", 0, 240);
        foreach (var name in new[] { "ReleaseGateAddress", "TestGateAddress", "ContentServerAddress" })
        {
            var value = Text(settings, name);
            if (value is null || !Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || uri.Host.Length == 0)
            {
                Log.LogError($"The release settings file '{SettingsFile}': {name} must be an http or https address, but is '{value ?? "(missing)"}'.");
                ok = false;
            }
            else if (AddressProblem(name, value, uri) is { } problem)
            {
                Log.LogError($"The release settings file '{SettingsFile}': {name} is '{value}', {problem}.");
                ok = false;
            }
        }
        foreach (var name in new[] { "GooglePlayPackageId", "AppleAppId" })
        {
            // Left out, the shell's own id serves; given empty, the shell refuses to start.
            if (settings.ContainsKey(name) && Text(settings, name) is null)
            {
                Log.LogError($"The release settings file '{SettingsFile}': {name} is empty; leave it out for the shell's own or give the store's id.");
                ok = false;
            }
        }
        ok &= CheckIdentity(settings);
        var publicKey = Text(settings, "ManifestPublicKey");
        // One key, or the baked key set: up to eight keys separated by commas.
        var publicKeys = publicKey is null ? new string[0] : publicKey.Split(',').Select(k => k.Trim()).Where(k => k.Length > 0).ToArray();
        if (publicKey is null || publicKeys.Length is 0 or > 8 || !publicKeys.All(IsP256PublicKey))
        {
            Log.LogError($"The release settings file '{SettingsFile}': ManifestPublicKey is {(publicKey is null ? "missing" : "malformed")}; it must be the base64 SubjectPublicKeyInfo of a P-256 key (orvanta-pack keygen writes it to the .pub file), or up to eight of them separated by commas.");
            ok = false;
        }
        foreach (var name in new[] { "ContentSigningKey", "ContentSigningKeyFile" })
        {
            if (settings.ContainsKey(name))
            {
                Log.LogError($"The release settings file '{SettingsFile}' names {name}; the content-signing key stays out of settings files (they live in the repository): give it to the build through {SigningKeyVariable} or -p:OrvantaSigningKeyFile=FILE.");
                ok = false;
            }
        }

        var key = SigningKey(out var keySource);
        if (key is null)
        {
            ok = false;
        }
        else if (key.Length != 32 || !key.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'))
        {
            // The key itself is never echoed: only its length is said.
            Log.LogError($"The content-signing key from {keySource} must be 32 letters and digits; it has {key.Length} characters{(key.All(char.IsLetterOrDigit) ? "" : ", some of them not letters or digits")}.");
            ok = false;
        }
        if (!ok)
        {
            return false;
        }

        ReleaseFiles = BakedFiles(settings);
        WriteIfChanged(SettingsOutput, original);
        WriteSecretIfChanged(SigningKeyOutput, key!);
        Log.LogMessage(MessageImportance.High, $"Release settings from {SettingsFile}, content-signing key from {keySource}.");
        return true;
    }

    /// <summary>
    /// The settings that give the game its own name: each checked with the rule the shell's start
    /// check has (ShellSettingsRules), so a build that would refuse to start is never published.
    /// </summary>
    private bool CheckIdentity(Dictionary<string, XElement> settings)
    {
        var ok = true;
        void Problem(string name, string problem)
        {
            Log.LogError($"The release settings file '{SettingsFile}': {name} {problem}.");
            ok = false;
        }
        string? Given(string name)
        {
            if (!settings.TryGetValue(name, out var element))
            {
                return null;
            }
            if (element.Attribute("type")?.Value != "string" || string.IsNullOrWhiteSpace(element.Value))
            {
                Problem(name, "is empty or not text; leave it out for the shell's own or give a value");
                return null;
            }
            return element.Value.Trim();
        }

        if (settings.TryGetValue("MuteOnFocusLoss", out var mute) && mute.Attribute("type")?.Value != "boolean")
        {
            Problem("MuteOnFocusLoss", $"is '{mute.Value}'; expected true or false");
        }
        if (Given("WindowTitle") is { } title && (title.Length > 200 || title.Any(char.IsControl)))
        {
            Problem("WindowTitle", $"is {title.Length} characters or holds a line break; expected one line of at most 200 characters");
        }
        if (Given("NewPackageAddress") is { } address
            && (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != "https" || uri.Host.Length == 0 || uri.UserInfo.Length > 0))
        {
            Problem("NewPackageAddress", $"is '{address}'; expected an https address such as https://example.com/download (the player's browser opens it)");
        }
        foreach (var (name, max) in new[] { ("WindowIcon", MaxIconSide), ("BootLogo", MaxLogoSide) })
        {
            if (Given(name) is { } file && PictureProblem(ReleaseFile(file), max) is { } problem)
            {
                Problem(name, $"names '{file}', which {problem}");
            }
        }
        var executable = Given("ExecutableName") ?? DefaultExecutableName;
        if (!System.Text.RegularExpressions.Regex.IsMatch(executable, "^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$") || executable.EndsWith(".", StringComparison.Ordinal)
            || System.Text.RegularExpressions.Regex.IsMatch(executable.Split('.')[0], "^(CON|PRN|AUX|NUL|COM[0-9]|LPT[0-9])$", System.Text.RegularExpressions.RegexOptions.IgnoreCase))
        {
            Problem("ExecutableName", $"is '{executable}'; expected 1 to 64 letters, digits, '.', '_' or '-', starting with a letter or digit, and no name Windows keeps for a device");
        }
        else if (ExecutableName.Length > 0 && !string.Equals(ExecutableName, executable, StringComparison.Ordinal))
        {
            Problem("ExecutableName", $"is '{executable}', but the build makes '{ExecutableName}'; publish with tools/publish.sh, or pass -p:OrvantaExecutableName={executable}");
        }
        const string dotted = "^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$";
        foreach (var name in new[] { "BundleIdentifier", "GooglePlayPackageId" })
        {
            if (Given(name) is { } id && !System.Text.RegularExpressions.Regex.IsMatch(id, dotted))
            {
                Problem(name, $"is '{id}'; expected dot-separated names of letters, digits and '_', each starting with a letter, such as com.example.game");
            }
        }
        var bundle = Given("BundleIdentifier");
        if (bundle is not null && !string.Equals(bundle, BundleIdentifier, StringComparison.Ordinal))
        {
            Problem("BundleIdentifier", $"is '{bundle}', but the build bakes '{(BundleIdentifier.Length == 0 ? "the history file's" : BundleIdentifier)}' into the release history; publish with tools/publish.sh, or pass -p:OrvantaBundleIdentifier={bundle}");
        }
        if (Given("AppleAppId") is { } apple && (!apple.All(c => c is >= '0' and <= '9') || apple.Length > 20))
        {
            Problem("AppleAppId", $"is '{apple}'; expected the application's numeric id on the App Store (digits only)");
        }
        return ok;
    }

    /// <summary>A file the settings name, relative to the settings file's folder (the release folder).</summary>
    private string ReleaseFile(string name) => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(SettingsFile))!, name));

    /// <summary>The files to bake in, under the resource name the launcher reads them by ("release:file:" and the name as written).</summary>
    private ITaskItem[] BakedFiles(Dictionary<string, XElement> settings) =>
        new[] { "WindowIcon", "BootLogo" }
            .Select(name => Text(settings, name))
            .Where(file => file is not null)
            .Distinct(StringComparer.Ordinal)
            .Select(file =>
            {
                var item = new TaskItem(ReleaseFile(file!));
                item.SetMetadata("LogicalName", "release:file:" + file);
                return (ITaskItem)item;
            })
            .ToArray();

    /// <summary>
    /// Whether a file is a whole PNG no larger than the given side: the signature, the header
    /// chunk first, every chunk's CRC, image data, and the end chunk last. Null when it is.
    /// </summary>
    private static string? PictureProblem(string path, int maxSide)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({e.Message.TrimEnd('.')}); name a PNG file relative to the settings file's folder";
        }
        var signature = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (bytes.Length < 8 || !bytes.Take(8).SequenceEqual(signature))
        {
            return "is not a PNG image; save it as PNG";
        }
        var at = 8;
        var first = true;
        var sawData = false;
        while (at + 12 <= bytes.Length)
        {
            var length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 0 || at + 12 + (long)length > bytes.Length)
            {
                return "is a damaged PNG (a chunk runs past the end of the file); save it again as PNG";
            }
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            var stored = (uint)((bytes[at + 8 + length] << 24) | (bytes[at + 9 + length] << 16) | (bytes[at + 10 + length] << 8) | bytes[at + 11 + length]);
            if (Crc32(bytes, at + 4, length + 4) != stored)
            {
                return $"is a damaged PNG (the {type} chunk fails its check); save it again as PNG";
            }
            if (first)
            {
                if (type != "IHDR" || length != 13)
                {
                    return "is a damaged PNG (it does not start with its header); save it again as PNG";
                }
                var width = (bytes[at + 8] << 24) | (bytes[at + 9] << 16) | (bytes[at + 10] << 8) | bytes[at + 11];
                var height = (bytes[at + 12] << 24) | (bytes[at + 13] << 16) | (bytes[at + 14] << 8) | bytes[at + 15];
                if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
                {
                    return $"is {width} × {height} pixels; expected at most {maxSide} × {maxSide}";
                }
                first = false;
            }
            sawData |= type == "IDAT";
            if (type == "IEND")
            {
                return sawData ? null : "is a PNG without image data; save it again as PNG";
            }
            at += 12 + length;
        }
        return "is a cut-off PNG (no end chunk); save it again as PNG";
    }

    private static uint Crc32(byte[] bytes, int offset, int count)
    {
        var crc = 0xFFFFFFFFu;
        for (var i = offset; i < offset + count; i++)
        {
            crc ^= bytes[i];
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    private string? SigningKey(out string source)
    {
        if (!string.IsNullOrEmpty(SigningKeyFile))
        {
            source = $"the file '{SigningKeyFile}'";
            if (!File.Exists(SigningKeyFile))
            {
                Log.LogError($"The content-signing key file '{SigningKeyFile}' (OrvantaSigningKeyFile) does not exist.");
                return null;
            }
            return File.ReadAllText(SigningKeyFile).Trim();
        }
        source = "the environment variable " + SigningKeyVariable;
        var fromEnvironment = Environment.GetEnvironmentVariable(SigningKeyVariable);
        if (string.IsNullOrWhiteSpace(fromEnvironment))
        {
            Log.LogError($"The player build needs the content-signing key: set {SigningKeyVariable} in the build's environment or pass -p:OrvantaSigningKeyFile=FILE.");
            return null;
        }
        return fromEnvironment.Trim();
    }

    /// <summary>
    /// What the shell's own start check (SettingChecks in src/Shell/Settings) refuses in an address,
    /// so a build that would refuse to start is never published.
    /// </summary>
    private static string? AddressProblem(string name, string value, Uri uri)
    {
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return "which carries a query, fragment or user name";
        }
        if (name == "ContentServerAddress")
        {
            return null;
        }
        const string gate = "the gate is reached on port 443 for https and 8080 for http, so a gate address is scheme and host only, such as https://gate.example.com";
        if (!uri.IsDefaultPort || HasExplicitPort(value))
        {
            return $"which names port {uri.Port}; {gate}";
        }
        return uri.AbsolutePath != "/" ? $"which has a path; {gate}" : null;
    }

    /// <summary>Uri drops a port equal to the scheme's default, but "https://host:443" still names one.</summary>
    private static bool HasExplicitPort(string value)
    {
        var afterScheme = value.IndexOf("://", StringComparison.Ordinal) + 3;
        var end = value.IndexOfAny(new[] { '/', '?', '#' }, afterScheme);
        var authority = end < 0 ? value.Substring(afterScheme) : value.Substring(afterScheme, end - afterScheme);
        var colon = authority.LastIndexOf(':');
        return colon >= 0 && !authority.EndsWith("]", StringComparison.Ordinal) && authority.IndexOf(']') < colon;
    }

    private bool CheckNumber(Dictionary<string, XElement> settings, string name, int min, int max)
    {
        if (!settings.TryGetValue(name, out var element))
        {
            return true;
        }
        if (element.Attribute("type")?.Value == "number" && int.TryParse(element.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return true;
        }
        Log.LogError($"The release settings file '{SettingsFile}': {name} must be a whole number from {min} to {max}, but is '{element.Value}'.");
        return false;
    }

    private static string? Text(Dictionary<string, XElement> settings, string name) =>
        settings.TryGetValue(name, out var element) && element.Attribute("type")?.Value == "string" && !string.IsNullOrWhiteSpace(element.Value)
            ? element.Value.Trim()
            : null;

    private static bool IsP256PublicKey(string text)
    {
        var body = string.Concat(text.Split('\n').Select(l => l.Trim()).Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));
        byte[] der;
        try
        {
            der = Convert.FromBase64String(body);
        }
        catch (FormatException)
        {
            return false;
        }
        if (der.Length != P256Prefix.Length + 64 || !der.Take(P256Prefix.Length).SequenceEqual(P256Prefix))
        {
            return false;
        }
        // The point must lie on the curve; importing it checks that.
        try
        {
            using var key = ECDsa.Create();
            key.ImportParameters(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = der.Skip(P256Prefix.Length).Take(32).ToArray(), Y = der.Skip(P256Prefix.Length + 32).ToArray() },
            });
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// The build's copy of the key is readable by its owner only from its first byte, as our tools
    /// require of every key file. This task is compiled against the portable surface, which has no
    /// Unix modes, but runs on a .NET that has them; they are reached by name. A copy an earlier
    /// build left readable by others is written again.
    /// </summary>
    private static void WriteSecretIfChanged(string path, string text)
    {
        var optionsType = Type.GetType("System.IO.FileStreamOptions");
        var modeType = Type.GetType("System.IO.UnixFileMode");
        var unix = optionsType is not null && modeType is not null && Path.DirectorySeparatorChar == '/';
        if (File.Exists(path) && File.ReadAllText(path) == text && (!unix || (UnixMode(path) & 0x3F) == 0))
        {
            return;
        }
        var temporary = path + ".new";
        File.Delete(temporary);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        FileStream stream;
        if (unix)
        {
            var options = Activator.CreateInstance(optionsType!)!;
            optionsType!.GetProperty("Mode")!.SetValue(options, FileMode.CreateNew);
            optionsType.GetProperty("Access")!.SetValue(options, FileAccess.Write);
            optionsType.GetProperty("UnixCreateMode")!.SetValue(options, Enum.ToObject(modeType!, 0x180));
            stream = (FileStream)Activator.CreateInstance(typeof(FileStream), temporary, options)!;
        }
        else
        {
            stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write);
        }
        using (stream)
        {
            stream.Write(bytes, 0, bytes.Length);
        }
        File.Delete(path);
        File.Move(temporary, path);
    }

    private static int UnixMode(string path)
    {
        var get = typeof(File).GetMethod("GetUnixFileMode", new[] { typeof(string) });
        return get is null ? 0 : Convert.ToInt32(get.Invoke(null, new object[] { path }), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void WriteIfChanged(string path, string text)
    {
        // An unchanged file keeps its time stamp, so an unchanged build is not compiled again.
        if (File.Exists(path) && File.ReadAllText(path) == text)
        {
            return;
        }
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
