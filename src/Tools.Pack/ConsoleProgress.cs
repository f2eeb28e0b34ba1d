/*
 * Shows a build as one terminal task, which Start creates and which Packed and Writing then
 * relabel and advance by a step.
 */
using Spectre.Console;

namespace Orvanta.Tools.Pack;

/// <summary>A progress bar on the terminal for a build, one step per asset and one for writing.</summary>
internal sealed class ConsoleProgress : IPackProgress
{
    private readonly ProgressContext _context;
    private ProgressTask? _task;

    public ConsoleProgress(ProgressContext context)
    {
        _context = context;
    }

    public void Start(int assetCount)
    {
        // The extra step is left for Writing: 10 assets give a maximum of 11.
        _task = _context.AddTask("Packing assets", maxValue: assetCount + 1);
    }

    public void Packed(InputAsset asset)
    {
        if (_task is not null)
        {
            // Escape comes last, so the cut cannot split an escaped bracket.
            _task.Description = "Packing " + Markup.Escape(Shorten(asset.Location));
            _task.Increment(1);
        }
    }

    public void Writing()
    {
        if (_task is not null)
        {
            _task.Description = "Writing bundles and manifest";
            _task.Increment(1);
        }
    }

    /// <summary>
    /// 47 characters plus the ellipsis keep the limit of 48.
    /// </summary>
    private static string Shorten(string location) => location.Length <= 48 ? location : "…" + location[^47..];
}
