using System.Net.Sockets;
using System.Security.Cryptography;
using Orvanta.Engine.IO;
using Orvanta.Engine.Logging;
using Orvanta.Packages.Formats;
using Orvanta.Shell;
using Orvanta.Tools.Pack;
using Orvanta.Tools.Serve;

namespace Orvanta.Launcher;

/// <summary>
/// The embedded default: with no servers named, the launcher packs the sample game, or the game
/// content folder named by <c>--game</c> (when its package is missing or stale), serves it with the development content server, serves the
/// gate's version text on port 8080 of a free loopback address, and tells the plan where both
/// listen and which keys it made for this data folder (<see cref="Setup"/>).
/// </summary>
internal sealed class DevEnvironment : IAsyncDisposable
{
    private const int GatePort = 8080;
    private readonly ContentServer _content;
    private readonly ContentServer _gate;

    private DevEnvironment(ContentServer content, ContentServer gate, EmbeddedServerSetup setup)
    {
        _content = content;
        _gate = gate;
        Setup = setup;
    }

    /// <summary>Where the servers listen and the keys made for this data folder, for the plan to point its settings at.</summary>
    public EmbeddedServerSetup Setup { get; }

    public static DevEnvironment Start(LaunchPlan plan, EngineLog log)
    {
        var input = plan.GameFolder ?? Path.Combine(AppContext.BaseDirectory, "sample");
        if (plan.GameFolder is null && !Directory.Exists(input))
        {
            throw new InvalidOperationException($"The sample game is missing from {input}; build the launcher again (dotnet build src/Launcher).");
        }
        var dev = Path.Combine(plan.DataFolder, "dev");
        var contentRoot = Path.Combine(dev, "content");
        var keys = Path.Combine(dev, "keys");
        Directory.CreateDirectory(keys);
        var manifestKey = Path.Combine(keys, "manifest.pem");
        var manifestPublic = Path.Combine(keys, "manifest.pub");
        var (publicKey, made) = ManifestPublicKey(manifestKey, manifestPublic);
        if (made && Directory.Exists(contentRoot))
        {
            // Everything packed here was signed with a key that is gone; the builder would not number new releases past what it cannot read.
            Directory.Delete(contentRoot, recursive: true);
        }
        var signingKey = SigningKey(Path.Combine(keys, "content-signing.key"));

        var config = AssetPackageConfig.GetDefaultPackageConfig((HuanJing)plan.HostEnvironment, plan.PlayMode ?? PlayMode.Host, "DefaultPackage", plan.VersionName);
        PackIfStale(input, plan.GameFolder is null ? "sample" : "game", contentRoot, config.ResourcePath!, manifestKey, ManifestKeys.KeyIdOf(publicKey), dev, log);

        // A debug run (--env 0) logs everything, the content server's requests among it: which bundles an update fetched.
        var debug = plan.HostEnvironment == 0;
        var content = new ContentServer(new ServeOptions { ContentRoot = contentRoot, Port = 0, GateVersionText = plan.VersionName, LogRequests = debug },
            signingKey, debug ? TextWriter.Synchronized(new LogLineWriter(log, "Content server: ")) : null);
        content.Start();
        ContentServer gate;
        string host;
        try
        {
            (gate, host) = StartGate(contentRoot, plan.VersionName, signingKey);
        }
        catch
        {
            content.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var setup = new EmbeddedServerSetup("http://" + host, content.Address.ToString().TrimEnd('/'), publicKey, signingKey);
        log.Info($"Development servers: content at {setup.ContentAddress}/, gate at {setup.GateAddress}:{GatePort}/, package {config.ResourcePath}");
        return new DevEnvironment(content, gate, setup);
    }

    /// <summary>
    /// The manifest key pair of this data folder, made once (and whether this call made it). The public half is always taken from
    /// the private one (and its file written again when missing or different), so a run killed
    /// between the two writes of a new pair never leaves a public key that no package is signed with.
    /// </summary>
    private static (string PublicKey, bool Made) ManifestPublicKey(string privateKeyFile, string publicKeyFile)
    {
        if (!File.Exists(privateKeyFile))
        {
            var pair = ManifestKeyPair.Generate();
            pair.Save(privateKeyFile, publicKeyFile);
            return (pair.PublicKeyBase64, true);
        }
        string publicKey;
        try
        {
            using var signer = new ManifestSigner(SecretFile.ReadAllText(privateKeyFile, "manifest-signing key"));
            publicKey = signer.PublicKeyBase64;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or FormatException)
        {
            throw new InvalidOperationException($"The development manifest key '{privateKeyFile}' is not a P-256 private key; delete the folder '{Path.GetDirectoryName(privateKeyFile)}' and start again to make new keys.", e);
        }
        if (!File.Exists(publicKeyFile) || File.ReadAllText(publicKeyFile).Trim() != publicKey)
        {
            AtomicFile.WriteAllText(publicKeyFile, publicKey + "\n");
        }
        return (publicKey, false);
    }

    /// <summary>The content-signing key of this data folder: made once, readable by its owner only from its first byte, never logged.</summary>
    private static string SigningKey(string path)
    {
        if (File.Exists(path))
        {
            return SecretFile.ReadAllText(path, "content-signing key");
        }
        const string alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        var key = RandomNumberGenerator.GetString(alphabet, 32);
        AtomicFile.WriteAllText(path, key, ownerOnly: true);
        return key;
    }

    /// <summary>
    /// Packs the input when it changed since the last pack; the version is the input's hash, so a
    /// rebuilt game is a new version, with the next release number, and a client on the last one
    /// downloads only the bundles that differ.
    /// </summary>
    private static void PackIfStale(string input, string kind, string contentRoot, string resourcePath, string manifestKey, string keyId, string dev, EngineLog log)
    {
        // The key is part of the stamp: a package signed with another key is a new version, never one a cache holds under the old key.
        var stamp = InputStamp(input, keyId);
        var stampFile = Path.Combine(dev, kind + ".stamp");
        var target = Path.Combine(contentRoot, resourcePath);
        var expected = stamp + " " + resourcePath + " " + input;
        if (File.Exists(stampFile) && File.ReadAllText(stampFile).Trim() == expected && File.Exists(Path.Combine(target, "DefaultPackage.version")))
        {
            return;
        }
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PackRunner.Run(new PackOptions
        {
            InputFolder = input,
            PackageName = "DefaultPackage",
            PackageVersion = kind + "-" + stamp[..12],
            OutputRoot = contentRoot,
            ResourcePath = resourcePath,
            SigningKeyFile = manifestKey,
            Overwrite = true,
        }, output, error);
        if (code != 0)
        {
            throw new InvalidOperationException(kind == "sample"
                ? "Packing the sample game failed: " + error.ToString().Trim()
                : $"Packing the game in {input} failed; fix what this says and start again: " + error.ToString().Trim());
        }
        AtomicFile.WriteAllText(stampFile, expected);
        log.Info($"Packed the {(kind == "sample" ? "sample game" : "game in " + input)}: " + output.ToString().Trim().Replace('\n', ' '));
    }

    private static string InputStamp(string folder, string keyId)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes("key " + keyId + "\n"));
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// The gate listens on port 8080 of its host; the first loopback address where the gate can
    /// bind that port is taken. Binding is the only test: a port found free and let go again
    /// can be taken by another process before the gate binds it.
    /// </summary>
    private static (ContentServer Gate, string Host) StartGate(string contentRoot, string versionName, string signingKey)
    {
        for (var last = 1; last <= 32; last++)
        {
            var host = "127.0.0." + last;
            var gate = new ContentServer(new ServeOptions { ContentRoot = contentRoot, BindAddress = host, Port = GatePort, GateVersionText = versionName, LogRequests = false }, signingKey);
            try
            {
                gate.Start();
                return (gate, host);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                gate.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        throw new InvalidOperationException(
            $"No loopback address from 127.0.0.1 to 127.0.0.32 has port {GatePort} free for the development gate. " +
            $"Stop what listens there (ss -ltnp 'sport = :{GatePort}' shows it), or point the shell at a gate of your own with --gate-address and --content-server.");
    }

    public async ValueTask DisposeAsync()
    {
        await _gate.DisposeAsync();
        await _content.DisposeAsync();
    }
}
