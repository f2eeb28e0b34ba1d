namespace Orvanta.Engine.Desktop;

/// <summary>
/// Drawing that runs after the engine's canvases in each frame, lowest <see cref="Order"/>
/// first. It draws with Raylib and rlgl directly, in window pixels of a
/// <paramref name="width"/> × <paramref name="height"/> framebuffer, top-left origin.
/// </summary>
public interface IDesktopDrawPass
{
    int Order { get; }

    void Draw(EngineRuntime runtime, int width, int height);
}
