using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests;

/// <summary>A real window on its own display with one dynamic-font label under a root and a panel, stepped on a manual clock.</summary>
internal sealed class LabelWindow : IDisposable
{
    private readonly XvfbDisplay _display;

    public LabelWindow(string title, int width, int height, int fontSize)
    {
        _display = new XvfbDisplay();
        _display.UseInThisProcess();
        Runtime = new EngineRuntime(new ManualClock());
        Backend = new DesktopBackend(Runtime, new DesktopWindowOptions { Title = title, Width = width, Height = height });
        Pass = ToolkitDrawPass.AddTo(Backend);
        var rootObject = Runtime.Scene.CreateObject("Root");
        var root = rootObject.AddComponent<UIRoot>();
        root.designWidth = width;
        root.designHeight = height;
        Label = rootObject.CreateChild("Panel").AddComponent<UIPanel>().SceneObject.CreateChild("Label").AddComponent<UILabel>();
        Label.font = UIFont.Dynamic("test");
        Label.fontSize = fontSize;
    }

    public EngineRuntime Runtime { get; }

    public DesktopBackend Backend { get; }

    public ToolkitDrawPass Pass { get; }

    public UILabel Label { get; }

    /// <summary>Steps one frame, draws it and returns the window's pixels (RGBA), kept as a PNG at <paramref name="path"/>.</summary>
    public byte[] Frame(string path)
    {
        Runtime.Tick();
        Backend.Render(Runtime);
        Backend.SaveScreenshot(path);
        return WindowPixels.Read(path);
    }

    public void Dispose()
    {
        Pass.Dispose();
        Backend.Dispose();
        _display.Dispose();
    }
}
