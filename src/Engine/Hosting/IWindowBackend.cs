namespace Orvanta.Engine.Hosting;

/// <summary>
/// What the frame loop needs from a window: input before each frame, drawing after it.
/// The desktop backend opens a real window; the headless one draws nothing.
/// </summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window is minimised or hidden, so drawing can stop.</summary>
    bool IsMinimized { get; }

    /// <summary>
    /// The window itself changed since the last frame drawn (resized, restored, focus gained or
    /// lost, or its contents may have been lost), so the next frame is drawn even if the scene is unchanged.
    /// </summary>
    bool WindowChanged { get; }

    /// <summary>Reads input into the runtime's pointer state and updates its window size.</summary>
    void PollInput(EngineRuntime runtime);

    /// <summary>Draws the frame the runtime just ran.</summary>
    void Render(EngineRuntime runtime);

    /// <summary>
    /// Draws what <paramref name="damage"/> names of the frame the runtime just ran; a backend that
    /// keeps no picture between frames draws all of it. Never called with nothing to draw.
    /// </summary>
    void Render(EngineRuntime runtime, FrameDamage damage) => Render(runtime);

    /// <summary>Writes what the window shows now to a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Whether <see cref="SaveScreenshot"/> can do anything.</summary>
    bool CanScreenshot { get; }
}
