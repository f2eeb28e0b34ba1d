using System.Text.Json.Serialization;

namespace Orvanta.Engine.Preferences;

/// <summary>
/// The preference file's reader and writer, generated at build time: the preferences are read on
/// the way to the window, and the reflection-based reader's first use costs several milliseconds there.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class PreferenceFileJson : JsonSerializerContext
{
}
