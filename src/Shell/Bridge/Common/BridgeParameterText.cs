using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvanta.Shell;

/// <summary>Writes a map of strings as the compact JSON object the plug-ins read.</summary>
internal static class BridgeParameterText
{
    // The text goes to a plug-in, never into a web page, so only what JSON itself needs is escaped
    // and names in any script stay readable in the plug-in's own logs.
    private static readonly JsonWriterOptions Options = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(IReadOnlyDictionary<string, string>? pars)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            // No map is sent as an empty object rather than failing inside the writer.
            foreach (var (key, value) in pars ?? new Dictionary<string, string>())
            {
                writer.WriteString(key, value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
