namespace Orvanta.Packages.Formats;

/// <summary>
/// The JSON form of the manifest file (file format 1), as shells before the binary form
/// (<c>ManifestBinaryForm</c>, file format 2) stored and served it: the manifest's canonical JSON bytes in base64 and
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
