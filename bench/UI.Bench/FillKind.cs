/*
 * Lists the drawing cases that FillBenchmarks runs, one per value.
 */
namespace Orvanta.UI.Bench;

public enum FillKind
{
    Simple,
    Sliced,
    SlicedGradient,
    Tiled,
    Advanced,
    FilledHorizontal,
    FilledVertical,
    FilledRadial90,
    FilledRadial180,
    FilledRadial360,
}
