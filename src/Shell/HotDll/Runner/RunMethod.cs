namespace Orvanta.Shell;

/// <summary>Which runner a <see cref="HotDllRunnerTool"/> runs; scene data stores the number.</summary>
public enum RunMethod
{
    Reflection = 0,
    Delegate = 1,
    AddComponent = 2,
}
