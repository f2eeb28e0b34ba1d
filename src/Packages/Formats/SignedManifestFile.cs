namespace Orvanta.Packages.Formats;

/// <summary>
/// The manifest file as stored and served: the manifest's canonical JSON bytes in base64 and
/// an ECDSA P-256 / SHA-256 signature over exactly those bytes. Signing bytes rather than
/// parsed values means no JSON re-formatting can ever make a good manifest fail or a bad one pass.
/// </summary>
public sealed record SignedManifestFile(
    int Format,
    string Algorithm,
    string KeyId,
    string Manifest,
    string Signature)
{
    public const int CurrentFormat = 1;

    public const string EcdsaP256Sha256 = "ECDSA-P256-SHA256";
}
