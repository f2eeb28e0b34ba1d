using Orvanta.Packages.Formats;

namespace Orvanta.Tools.Pack;

/// <summary>Makes a manifest-signing key pair: the private key readable by its owner only, the public key printed for the shell's settings.</summary>
public static class KeygenRunner
{
    public static int Run(KeygenOptions options, TextWriter output, TextWriter error)
    {
        var problems = KeygenOptionsValidator.Validate(options);
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                error.WriteLine("orvanta-pack: " + problem);
            }
            return 2;
        }
        var pair = ManifestKeyPair.Generate();
        // The key replaces any old file whole, so it never takes over an old file's wider permissions.
        pair.Save(options.PrivateKeyFile, options.PublicKeyPath);
        output.WriteLine($"Wrote the private key to {Path.GetFullPath(options.PrivateKeyFile)} (owner-only; keep it out of the repository) and the public key to {Path.GetFullPath(options.PublicKeyPath)}.");
        output.WriteLine($"Key id {pair.KeyId}. Put this public key into the shell settings as ManifestPublicKey:");
        output.WriteLine(pair.PublicKeyBase64);
        return 0;
    }
}
