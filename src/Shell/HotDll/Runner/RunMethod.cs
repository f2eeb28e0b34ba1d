namespace Orvanta.Shell;

/// <summary>Which runner a <see cref="HotDllRunnerTool"/> runs; scene data stores the number.</summary>
public enum RunMethod
{
    /// <summary>Invoke a static method by reflection (<see cref="HotDllRunnerTool.m_ReflectionRunner"/>).</summary>
    Reflection = 0,
    /// <summary>Call a static method through a bound action (<see cref="HotDllRunnerTool.m_DelegateRunner"/>).</summary>
    Delegate = 1,
    /// <summary>Add a component of the game assembly and set its fields (<see cref="HotDllRunnerTool.m_AddComponentRunner"/>).</summary>
    AddComponent = 2,
}
