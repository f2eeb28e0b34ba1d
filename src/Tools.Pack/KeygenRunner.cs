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
        // An existing file keeps its permissions when overwritten, so it goes first and the new one is created owner-only.
        if (File.Exists(options.PrivateKeyFile))
        {
            File.Delete(options.PrivateKeyFile);
        }
        pair.Save(options.PrivateKeyFile, options.PublicKeyPath);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(options.PrivateKeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        output.WriteLine($"Wrote the private key to {Path.GetFullPath(options.PrivateKeyFile)} (owner-only; keep it out of the repository) and the public key to {Path.GetFullPath(options.PublicKeyPath)}.");
        output.WriteLine($"Key id {pair.KeyId}. Put this public key into the shell settings as ManifestPublicKey:");
        output.WriteLine(pair.PublicKeyBase64);
        return 0;
    }
}
