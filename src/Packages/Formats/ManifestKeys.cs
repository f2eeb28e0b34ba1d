using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Packages.Formats;

/// <summary>Reading manifest keys from the forms they are kept in: base64 or PEM text, or files holding either.</summary>
public static class ManifestKeys
{
    /// <summary>The key id: the first 16 hex digits of the SHA-256 of the public key's SubjectPublicKeyInfo.</summary>
    public static string KeyIdOf(string publicKeyBase64)
    {
        var spki = DecodeBase64(publicKeyBase64, "public key");
        return Convert.ToHexStringLower(SHA256.HashData(spki))[..16];
    }

    /// <summary>Imports a P-256 private key given as PKCS#8 base64 or as PEM.</summary>
    public static ECDsa ImportPrivateKey(string text) =>
        Import(text, (key, der) => key.ImportPkcs8PrivateKey(der, out _), "private key",
            "The manifest-signing private key is not a P-256 key in PKCS#8 (base64 or PEM).");

    /// <summary>Imports a P-256 public key given as SubjectPublicKeyInfo base64 or as PEM.</summary>
    public static ECDsa ImportPublicKey(string text) =>
        Import(text, (key, der) => key.ImportSubjectPublicKeyInfo(der, out _), "public key",
            "The manifest public key is not a P-256 key in SubjectPublicKeyInfo (base64 or PEM).");

    /// <summary>PEM text is read as it is; anything else is base64 of the DER form that <paramref name="importDer"/> takes.</summary>
    private static ECDsa Import(string text, Action<ECDsa, byte[]> importDer, string what, string notAKey)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                importDer(key, DecodeBase64(text, what));
            }
            RequireP256(key);
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException(notAKey, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The base64 SubjectPublicKeyInfo of a public key given as base64 or PEM.</summary>
    public static string NormalizePublicKey(string text)
    {
        using var key = ImportPublicKey(text);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The keys of a key set as a setting gives them: one key, or several separated by commas.</summary>
    public static IReadOnlyList<string> SplitKeySet(string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        return text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Reads a key file (PEM or base64 text).</summary>
    public static string ReadKeyFile(string path) => File.ReadAllText(path, Encoding.UTF8).Trim();

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new CryptographicException($"The key is {key.KeySize} bits; manifests use P-256.");
        }
    }

    private static byte[] DecodeBase64(string text, string what)
    {
        try
        {
            return Convert.FromBase64String(text.Trim());
        }
        catch (FormatException e)
        {
            throw new ArgumentException($"The manifest {what} is not valid base64.", e);
        }
    }
}
