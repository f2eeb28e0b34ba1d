using System.Security.Cryptography;
using Orvanta.Engine.IO;

namespace Orvanta.Packages.Formats;

/// <summary>
/// A manifest-signing key pair: the private key as PKCS#8 and the public key as
/// SubjectPublicKeyInfo, both base64. The public half goes into the shell's settings; the
/// private half stays with whoever builds packages and is never committed.
/// </summary>
public sealed record ManifestKeyPair(string PrivateKeyPkcs8Base64, string PublicKeyBase64)
{
    public string KeyId => ManifestKeys.KeyIdOf(PublicKeyBase64);

    public static ManifestKeyPair Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new ManifestKeyPair(
            Convert.ToBase64String(key.ExportPkcs8PrivateKey()),
            Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Writes the private key as PEM, readable by its owner only from its first byte, and the public key as one base64 line.</summary>
    public void Save(string privateKeyPath, string publicKeyPath)
    {
        using (var key = ManifestKeys.ImportPrivateKey(PrivateKeyPkcs8Base64))
        {
            AtomicFile.WriteAllText(privateKeyPath, key.ExportPkcs8PrivateKeyPem() + "\n", ownerOnly: true);
        }
        AtomicFile.WriteAllText(publicKeyPath, PublicKeyBase64 + "\n");
    }
}
