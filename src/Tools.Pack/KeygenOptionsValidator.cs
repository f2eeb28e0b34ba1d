/*
 * Checks the key pair options before KeygenRunner generates anything; an empty list lets the run
 * go ahead.
 */
namespace Orvanta.Tools.Pack;

public static class KeygenOptionsValidator
{
    public static IReadOnlyList<string> Validate(KeygenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problems = new List<string>();
        // Returns at once because GetFullPath below throws on an empty path.
        if (string.IsNullOrWhiteSpace(options.PrivateKeyFile))
        {
            problems.Add("No private key file: say where to write it with --private-key.");
            return problems;
        }
        if (File.Exists(options.PrivateKeyFile) && !options.Force)
        {
            problems.Add($"The private key file '{options.PrivateKeyFile}' exists; packages signed with it would stop verifying against a new key. Pass --force to replace it.");
        }
        // Also catches a private key file named "a.pub" with no public key file given, since the
        // derived path is then the same.
        if (string.Equals(Path.GetFullPath(options.PrivateKeyFile), Path.GetFullPath(options.PublicKeyPath), StringComparison.Ordinal))
        {
            problems.Add("The private and public key files must be different files.");
        }
        return problems;
    }
}
