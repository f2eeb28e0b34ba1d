using System.Reflection;
using System.Text;

namespace Orvanta.Engine.Resources;

/// <summary>
/// Text resources built into the application, addressed by a path without extension
/// ("Loading/LocalizationData"). Assemblies contribute them as embedded resources whose
/// logical name is "builtin:" followed by the path.
/// </summary>
public sealed class BuiltinResources
{
    public const string LogicalNamePrefix = "builtin:";

    private readonly Dictionary<string, Func<string>> _texts = new(StringComparer.Ordinal);

    public void Add(string path, string text) => _texts[path] = () => text;

    public void Remove(string path) => _texts.Remove(path);

    public void AddAssembly(Assembly assembly)
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(LogicalNamePrefix, StringComparison.Ordinal))
            {
                continue;
            }
            var path = name[LogicalNamePrefix.Length..];
            var dot = path.LastIndexOf('.');
            if (dot > path.LastIndexOf('/'))
            {
                path = path[..dot];
            }
            var resourceName = name;
            _texts[path] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resourceName)!;
                using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            };
        }
    }

    /// <summary>The text at <paramref name="path"/>, or null when there is none.</summary>
    public string? LoadText(string path) => _texts.TryGetValue(path, out var read) ? read() : null;
}
