/*
 * Builds the virtual display, the engine runtime with a manual clock, the desktop backend and one
 * fixed scene that the window tests share. The constructor lays the scene out and records each
 * widget's rectangle, which tests then use directly as pixel positions in a screenshot. Screenshot
 * drives one frame by hand and returns its pixels. State changed by one test stays for the next,
 * so tests put back what others rely on.
 */
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Time;
using Orvanta.Engine.Widgets;
using Orvanta.Tests.Shared;
using Color = Orvanta.Engine.Graphics.Color;
using Texture = Orvanta.Engine.Graphics.Texture;

namespace Orvanta.Engine.Desktop.Tests;

/// <summary>The window, its runtime and the scene: a canvas with an image, a slider at one half and a label per script.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly XvfbDisplay _display;

    public WindowFixture()
    {
        // The display has to be in use before the backend is constructed, because the backend
        // opens its window on it. The log sink is likewise added first, so that messages from
        // opening the window are caught.
        _display = new XvfbDisplay();
        _display.UseInThisProcess();
        Log = new MemoryLogSink();
        Runtime = new EngineRuntime(new ManualClock());
        Runtime.Log.AddSink(Log);
        Backend = new DesktopBackend(Runtime, new DesktopWindowOptions { Title = "Orvanta window test" });

        var root = Runtime.Scene.CreateObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.Background = WindowTests.Background;

        // Four pixels of four RGBA bytes, all opaque red, so it makes no difference which of them
        // a sampled screen pixel comes from.
        ImageTexture = new Texture("red", 2, 2, Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(b => b).ToArray());
        var image = root.CreateChild("Image").AddComponent<RawImage>();
        (image.X, image.Y, image.Width, image.Height) = (40, 40, 120, 80);
        image.Texture = ImageTexture;
        Image = image.DesignRect;

        var slider = root.CreateChild("Bar").AddComponent<Slider>();
        (slider.X, slider.Y, slider.Width, slider.Height) = (200, 660, 880, 24);
        (slider.Value, slider.BackColor, slider.FillColor) = (0.5f, WindowTests.BarBack, WindowTests.BarFill);
        Bar = slider.DesignRect;
        Slider = slider;

        // Rows are 60 high and 78 apart: eight labels start at 20 and the last spans 566 to 626,
        // just above the slider at 660.
        var y = 20f;
        foreach (var row in WindowTests.Labels)
        {
            var name = (string)row[0];
            var label = root.CreateChild(name).AddComponent<TextLabel>();
            (label.X, label.Y, label.Width, label.Height) = (200, y, 860, 60);
            (label.Text, label.FontSize, label.Color) = ((string)row[1], 36, Color.White);
            LabelRects.Add((name, label.DesignRect));
            y += 78;
        }
    }

    public MemoryLogSink Log { get; }

    public EngineRuntime Runtime { get; }

    public DesktopBackend Backend { get; }

    public Texture ImageTexture { get; }

    public RectF Image { get; }

    public RectF Bar { get; }

    public Slider Slider { get; }

    public List<(string Name, RectF Rect)> LabelRects { get; } = new();

    /// <summary>Runs a frame, draws it and reads the screenshot back; kept next to the test binaries for a person to look at.</summary>
    public Screenshot Screenshot(string fileName)
    {
        // Input is polled before the tick so that the frame sees it, and the render follows the
        // tick so that it draws the updated scene.
        Backend.PollInput(Runtime);
        Runtime.Tick();
        Backend.Render(Runtime);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", fileName);
        Backend.SaveScreenshot(path);
        // The Tests prefix is needed because the plain name Screenshot means this method inside
        // the class.
        return Tests.Screenshot.Load(path);
    }

    public void Dispose()
    {
        // The window goes before the display it is open on.
        Backend.Dispose();
        _display.Dispose();
    }
}
