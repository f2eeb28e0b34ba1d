using Orvanta.Engine.Input;

namespace Orvanta.Engine.Hosting;

/// <summary>The same frame loop with no window: nothing is drawn, and input comes only from <see cref="Input"/>.</summary>
public sealed class HeadlessBackend : IWindowBackend
{
    /// <summary>The headless twin of the keyboard, mouse and pads: what is queued here is played in at the start of the next frame.</summary>
    public InputFeed Input { get; } = new();

    public bool CloseRequested => false;

    public bool IsMinimized => false;

    public bool CanScreenshot => false;

    public bool WindowChanged => false;

    public void PollInput(EngineRuntime runtime) => Input.ApplyTo(runtime);

    public void Render(EngineRuntime runtime)
    {
    }

    public void SaveScreenshot(string path) =>
        throw new InvalidOperationException("A headless run has no window to take a screenshot of.");

    public void Dispose()
    {
    }
}
