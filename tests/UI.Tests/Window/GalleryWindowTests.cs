using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests;

/// <summary>
/// The sprite gallery in a real window under Xvfb, drawn by the toolkit pass through its GLSL
/// programs, against the committed reference picture. The frame is taken at time 0, so the
/// animated fills and the flowing light stand where the reference shows them.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class GalleryWindowTests
{
    private const string Reference = "gallery.reference.png";

    [Fact]
    public void TheGalleryLooksLikeTheReference()
    {
        using var display = new XvfbDisplay();
        display.UseInThisProcess();
        var runtime = new EngineRuntime(new ManualClock());
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "gallery.png");
        using (var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "Orvanta sprite gallery", Width = 1280, Height = 720 }))
        {
            using var pass = ToolkitDrawPass.AddTo(backend);
            SpriteGallery.Build(runtime);
            runtime.Tick();
            backend.Render(runtime);
            backend.SaveScreenshot(shot);
        }

        ReferencePicture.AssertLooksLike(shot, Reference, "The gallery");
    }
}
