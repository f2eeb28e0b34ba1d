namespace Orvanta.Tools.Pack;

/// <summary>Where to write a new manifest-signing key pair.</summary>
public sealed record KeygenOptions
{
    public required string PrivateKeyFile { get; init; }

    /// <summary>Defaults to the private key file's name with ".pub" in place of its extension ("keys/manifest.pem" gives "keys/manifest.pub").</summary>
    public string? PublicKeyFile { get; init; }

    /// <summary>Replace an existing private key; the packages it signed no longer verify with the new public key.</summary>
    public bool Force { get; init; }

    public string PublicKeyPath => PublicKeyFile ?? Path.ChangeExtension(PrivateKeyFile, ".pub");
}
