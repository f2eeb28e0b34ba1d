using System.Text.Json;

namespace Orvanta.Tools.Serve;

/// <summary>The keys "POST /_faults" takes; anything else is a typo that would otherwise be ignored without a word.</summary>
internal static class FaultKeys
{
    /// <summary>The camel-case names of the fault settings, as GET /_faults shows them.</summary>
    public static IReadOnlyList<string> Names { get; } = ServeJsonContext.Default.FaultSettings.Properties.Select(p => p.Name).ToArray();

    /// <summary>Says which member of a fault settings object is not a fault setting, or null when all are.</summary>
    public static string? Unknown(JsonElement settings)
    {
        if (settings.ValueKind != JsonValueKind.Object)
        {
            return $"fault settings must be one JSON object, not {settings.ValueKind.ToString().ToLowerInvariant()}.";
        }
        foreach (var member in settings.EnumerateObject())
        {
            if (!Names.Contains(member.Name, StringComparer.OrdinalIgnoreCase))
            {
                return $"unknown fault setting '{member.Name}'; the settings are {string.Join(", ", Names)}.";
            }
        }
        return null;
    }
}
