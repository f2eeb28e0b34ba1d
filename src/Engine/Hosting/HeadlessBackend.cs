namespace Orvanta.Engine.Hosting;

/// <summary>The same frame loop with no window: nothing is drawn and no input arrives.</summary>
public sealed class HeadlessBackend : IWindowBackend
{
    public bool CloseRequested => false;

    public bool IsMinimized => false;

    public bool CanScreenshot => false;

    public bool WindowChanged => false;

    public void PollInput(EngineRuntime runtime)
    {
    }

    public void Render(EngineRuntime runtime)
    {
    }

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("A headless run has no window to take a screenshot of.");

    public void Dispose()
    {
    }
}
