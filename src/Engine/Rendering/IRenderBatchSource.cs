namespace Orvanta.Engine.Rendering;

/// <summary>
/// A component that hands the window backend batches of quads each frame (the UI toolkit's
/// roots), so the backend draws them without knowing the layer that made them.
/// </summary>
public interface IRenderBatchSource
{
    /// <summary>Sources draw lowest first.</summary>
    int RenderOrder { get; }

    /// <summary>
    /// How batch coordinates land in a window of the given pixel size, as (origin x, origin y,
    /// scale x, scale y): window pixel = origin + scale × point, with y growing downward.
    /// </summary>
    System.Numerics.Vector4 GetWindowMapping(int width, int height);

    /// <summary>Appends this frame's batches in drawing order.</summary>
    void CollectBatches(List<IRenderBatch> into);
}
