namespace Orvanta.Shell;

/// <summary>One way of calling into a run-time assembly from a scene object.</summary>
public interface IRunner
{
    /// <summary>Does the runner's call into the run-time assembly; calling it again repeats the work.</summary>
    void Run();
}
