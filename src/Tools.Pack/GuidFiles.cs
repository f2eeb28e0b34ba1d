using System.Text.RegularExpressions;
using Orvanta.Engine.IO;

namespace Orvanta.Tools.Pack;

/// <summary>
/// GUID files: "NAME.guid" beside an asset's file or atlas folder keeps the asset's GUID through
/// renames. Reading collects every problem (bad content, a file that belongs to no asset, two
/// assets with one GUID); writing creates the missing ones with the GUID each asset has now.
/// </summary>
public static partial class GuidFiles
{
    /// <summary>Reads the GUID files of <paramref name="assets"/> into them; <paramref name="guidFiles"/> are all the GUID files the scan met.</summary>
    public static List<InputAsset> Apply(IReadOnlyList<InputAsset> assets, IEnumerable<string> guidFiles, List<string> problems)
    {
        var unclaimed = new HashSet<string>(guidFiles, StringComparer.Ordinal);
        var result = new List<InputAsset>(assets.Count);
        foreach (var asset in assets)
        {
            var path = asset.GuidFilePath;
            if (!unclaimed.Remove(path))
            {
                result.Add(asset);
                continue;
            }
            string text;
            try
            {
                text = File.ReadAllText(path).Trim().TrimStart('\uFEFF');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"'{path}' cannot be read: {e.Message}");
                result.Add(asset);
                continue;
            }
            if (!GuidPattern().IsMatch(text))
            {
                problems.Add($"'{path}' should hold the GUID of '{asset.Location}' as 32 hex digits, not '{Shorten(text)}'.");
                result.Add(asset);
                continue;
            }
            result.Add(asset with { Guid = text.ToLowerInvariant() });
        }
        foreach (var orphan in unclaimed.OrderBy(f => f, StringComparer.Ordinal))
        {
            problems.Add($"'{orphan}' is a GUID file beside no asset: move it beside its asset (it must be named after the asset's file or atlas folder plus '{InputConventions.GuidSuffix}'), or delete it.");
        }
        foreach (var group in result.GroupBy(a => a.EffectiveGuid, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            problems.Add($"The assets '{string.Join("' and '", group.Select(a => a.Location))}' have the same GUID {group.Key}; a copied asset needs a GUID file of its own (delete the copied one to get a new GUID).");
        }
        return result;
    }

    /// <summary>Writes a GUID file for every asset that has none; returns how many were written.</summary>
    public static int WriteMissing(IEnumerable<InputAsset> assets)
    {
        var written = 0;
        foreach (var asset in assets.Where(a => a.Guid is null))
        {
            AtomicFile.WriteAllText(asset.GuidFilePath, asset.EffectiveGuid + "\n");
            written++;
        }
        return written;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    private static partial Regex GuidPattern();
}
