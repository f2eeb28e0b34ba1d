namespace Orvanta.Engine.Routines;

/// <summary>Resumes the routine once this many seconds of the engine's clock have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds)
    {
        Seconds = seconds;
    }

    public double Seconds { get; }
}
