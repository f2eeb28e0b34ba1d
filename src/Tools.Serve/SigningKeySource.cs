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
            key = File.ReadAllText(keyFile).Trim();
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
        if (key.Any(char.IsWhiteSpace))
        {
            throw new InvalidOperationException("The content-signing key contains white space; it must be one word of letters and digits.");
        }
        return key;
    }
}
