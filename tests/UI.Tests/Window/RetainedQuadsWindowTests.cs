using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests;

/// <summary>
/// The draw pass keeps each batch's quads on the GPU between frames; a batch that changed must
/// be drawn as it is now, not as it was, and one that did not must not be written again.
/// </summary>
public class RetainedQuadsWindowTests
{
    [Fact]
    public void AChangedLabelIsDrawnAsItIsNowAndAnUnchangedOneIsNotSentAgain()
    {
        using var display = new XvfbDisplay();
        display.UseInThisProcess();
        var runtime = new EngineRuntime(new ManualClock());
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "retained-quads.png");
        using var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "retained quads", Width = 320, Height = 180 });
        using var pass = ToolkitDrawPass.AddTo(backend);
        var rootObject = runtime.Scene.CreateObject("Root");
        var root = rootObject.AddComponent<UIRoot>();
        root.designWidth = 320;
        root.designHeight = 180;
        var label = rootObject.CreateChild("Panel").AddComponent<UIPanel>().SceneObject.CreateChild("Label").AddComponent<UILabel>();
        label.font = UIFont.Dynamic("test");
        label.fontSize = 64;
        label.width = 300;
        label.height = 160;
        label.text = "HHHH";

        var (white, red) = Frame();
        Assert.True(white > 500 && red == 0, $"first frame: {white} white, {red} red pixels");
        var uploads = pass.RetainedUploads;
        Frame();
        Assert.Equal(uploads, pass.RetainedUploads);

        // Same quads in the same places, other colours: only the GPU copy's contents differ.
        label.color = new Orvanta.Engine.Graphics.Color(1, 0, 0);
        (white, red) = Frame();
        Assert.True(red > 500 && white == 0, $"after the colour change: {white} white, {red} red pixels; see {shot}");
        Assert.Equal(uploads + 1, pass.RetainedUploads);

        (int White, int Red) Frame()
        {
            runtime.Tick();
            backend.Render(runtime);
            backend.SaveScreenshot(shot);
            var pixels = WindowPixels.Read(shot);
            int w = 0, r = 0;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                w += pixels[i] > 200 && pixels[i + 1] > 200 && pixels[i + 2] > 200 ? 1 : 0;
                r += pixels[i] > 200 && pixels[i + 1] < 50 && pixels[i + 2] < 50 ? 1 : 0;
            }
            return (w, r);
        }
    }
}
