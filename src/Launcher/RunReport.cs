using System.Text.Json;
using System.Text.Json.Serialization;
using Orvanta.Engine;
using Orvanta.Engine.IO;
using Orvanta.Packages;
using Orvanta.Shell;
using Orvanta.UI;

namespace Orvanta.Launcher;

/// <summary>
/// What the shell shows at one moment, as JSON, for scripts and tests that run it without looking
/// at the window; <c>game</c> holds what the game said about itself (<see cref="RunFacts"/>), and
/// <c>music</c> and <c>sounds</c> what it played, on whatever device (the silent one too).
/// </summary>
internal sealed record RunReport(
    string? Tip,
    float? Progress,
    bool DialogShown,
    string? DialogText,
    string? DialogButton,
    IReadOnlyList<string> SceneObjects,
    string? PackageVersion,
    long Frames,
    IReadOnlyList<string> Labels,
    IReadOnlyDictionary<string, string> Game,
    string AudioDevice,
    string? Music,
    IReadOnlyList<string> Sounds,
    CachedFilesCheck? CachedFiles)
{
    /// <summary>Frames the window drew so far (as the control channel or the frame loop counted them); frames run is <see cref="Frames"/>.</summary>
    public long FramesDrawn { get; init; }

    /// <summary>How many of the latest sounds played a report lists.</summary>
    public const int SoundsReported = 16;

    public static RunReport Of(EngineRuntime runtime)
    {
        var entry = runtime.Scene.FindComponents<StartApp>().FirstOrDefault();
        var tips = entry?.TipsWindow;
        var dialog = tips is not null && tips.SceneObject.ActiveInHierarchy;
        return new RunReport(
            entry?.PatchWindow.labTips.Text,
            entry?.PatchWindow.jinDuSlider.Value,
            dialog,
            dialog ? tips!.tipsContent.Text : null,
            dialog ? tips!.buttonName.Text : null,
            runtime.Scene.Roots.Select(o => o.Name).ToList(),
            StartLoadAssetResource._package?.PackageVersion,
            runtime.Frame.FrameCount,
            // The toolkit labels on show (the game's among them), so a script reads what the player reads.
            runtime.Scene.FindComponents<UILabel>().Where(l => l.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(l.text)).Select(l => l.text).ToList(),
            RunFacts.Of(runtime).Snapshot(),
            runtime.Audio.Device.Name,
            runtime.Audio.Music?.Name,
            // What was played (heard or not, the silent device included), newest last.
            runtime.Audio.Played.TakeLast(SoundsReported).Select(p => p.Name).ToList(),
            // What the last check of the cached files found (--verify, or the one in the background after the game started).
            // A game's own scene may have destroyed the entry object by now; the check is the run's all the same.
            (entry ?? runtime.Services.Find<BootEntry>()?.Entry)?.curLoadAssetResource?.LastCachedFilesCheck);
    }

    public void Write(string path) => AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, RunReportJson.Default.RunReport));
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RunReport))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class RunReportJson : JsonSerializerContext
{
}
