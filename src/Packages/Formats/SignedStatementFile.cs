namespace Orvanta.Packages.Formats;

/// <summary>
/// The file of a <see cref="FreshnessStatement"/>: its canonical JSON bytes in base64 and the ECDSA
/// P-256 / SHA-256 signature of the manifest key over exactly those bytes, as the manifest's JSON
/// form carries a manifest.
/// </summary>
public sealed record SignedStatementFile(
    int Format,
    string Algorithm,
    string KeyId,
    string Statement,
    string Signature)
{
    public const int CurrentFormat = 1;
}
