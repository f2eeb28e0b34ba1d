using Orvanta.Engine.IO;

namespace Orvanta.Tools.Serve;

/// <summary>
/// Reads the content-signing key the same way the shell does: a key file when one is named,
/// else the environment variable. Never from the command line, where process lists would show it.
/// </summary>
public static class SigningKeySource
{
    /// <summary>The environment variable the shell also reads.</summary>
    public const string Variable = "ORVANTA_CONTENT_SIGNING_KEY";

    public static string Read(string? keyFile)
    {
        string? key;
        if (keyFile is { Length: > 0 })
        {
            key = SecretFile.ReadAllText(keyFile, "content-signing key");
            if (key.Length == 0)
            {
                throw new InvalidOperationException($"The key file '{keyFile}' is empty: put the 32-character content-signing key in it.");
            }
        }
        else
        {
            key = Environment.GetEnvironmentVariable(Variable)?.Trim();
            if (string.IsNullOrEmpty(key))
            {
                throw new InvalidOperationException($"No content-signing key: set the environment variable {Variable} or pass --key-file with a file that holds it.");
            }
        }
        // The shell signs with exactly this form of key; anything else would make every link fail at the shell's side.
        if (key.Length != 32 || !key.All(char.IsAsciiLetterOrDigit))
        {
            throw new InvalidOperationException(
                $"The content-signing key has {key.Length} characters{(key.All(char.IsAsciiLetterOrDigit) ? "" : ", not all letters and digits")}; it must be 32 letters and digits, the key the shell signs links with.");
        }
        return key;
    }
}
