namespace Orvanta.Engine.Routines;

/// <summary>The waits a routine can yield besides <c>null</c> (one frame), an operation, another routine or a nested enumerator.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
