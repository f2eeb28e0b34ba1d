namespace Orvanta.Engine.Time;

/// <summary>The source of time for the frame loop, routines and tweens.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin that never moves backwards.</summary>
    double Now { get; }
}
