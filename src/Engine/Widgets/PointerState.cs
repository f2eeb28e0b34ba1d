using System.Numerics;

namespace Orvanta.Engine.Widgets;

/// <summary>The mouse (or a finger) as the window backend saw it at the start of this frame, in window pixels.</summary>
public sealed class PointerState
{
    public Vector2 Position { get; set; }

    public bool IsDown { get; set; }

    public bool WentDown { get; set; }

    public bool WentUp { get; set; }

    /// <summary>Puts a complete click at a point into this frame, for headless runs and tests.</summary>
    public void Click(Vector2 position)
    {
        Position = position;
        WentDown = true;
        WentUp = true;
        IsDown = false;
    }

    internal void EndFrame()
    {
        WentDown = false;
        WentUp = false;
    }
}
