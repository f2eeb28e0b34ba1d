namespace Orvanta.Engine.Time;

/// <summary>What the frame loop knows about the current frame.</summary>
public sealed class FrameTime
{
    /// <summary>Clock time at the start of the current frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Clock time when the runtime was created: the start that "time since start" counts from.</summary>
    public double StartTime { get; internal set; }

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }
}
