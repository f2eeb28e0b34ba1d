using Orvanta.Engine.IO;
using Orvanta.Packages.Formats;

namespace Orvanta.EndToEnd.Tests;

/// <summary>A usable manifest public key and an owner-only content-signing key file, for launches that name their own servers.</summary>
public static class TestKeys
{
    public const string SigningKey = "e2eSigningKey0123456789abcdefXYZ";
    private static readonly Lazy<(string PublicKey, string KeyFile)> Made = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("orvanta-keys-").FullName;
        var file = Path.Combine(folder, "content.key");
        AtomicFile.WriteAllText(file, SigningKey, ownerOnly: true);
        return (ManifestKeyPair.Generate().PublicKeyBase64, file);
    });

    public static string PublicKey => Made.Value.PublicKey;

    public static string SigningKeyFile => Made.Value.KeyFile;

    /// <summary>The options that give a launch the keys it needs to start.</summary>
    public static string[] Arguments => ["--manifest-public-key", PublicKey, "--signing-key-file", SigningKeyFile];
}
