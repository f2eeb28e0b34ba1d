namespace Orvanta.Shell;

/// <summary>One way of calling into a run-time assembly from a scene object.</summary>
public interface IRunner
{
    void Run();
}
