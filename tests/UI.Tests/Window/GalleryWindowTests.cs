using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;
using Raylib_cs;

namespace Orvanta.UI.Tests;

/// <summary>
/// The sprite gallery in a real window under Xvfb, drawn by the toolkit pass through its GLSL
/// programs, against the committed reference picture. The frame is taken at time 0, so the
/// animated fills and the flowing light stand where the reference shows them.
/// </summary>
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

        var reference = Path.Combine(AppContext.BaseDirectory, "Window", Reference);
        Assert.True(File.Exists(reference), $"No reference picture; look at {shot} and, when it is right, commit it as tests/UI.Tests/Window/{Reference}.");
        var (width, height, actual) = Pixels(shot);
        var (refWidth, refHeight, expected) = Pixels(reference);
        Assert.Equal((refWidth, refHeight), (width, height));

        var far = 0;
        long total = 0;
        for (var i = 0; i < actual.Length; i++)
        {
            var d = Math.Abs(actual[i] - expected[i]);
            total += d;
            if (d > 24)
            {
                far++;
            }
        }
        var mean = (double)total / actual.Length;
        Assert.True(mean < 1.5 && far < actual.Length / 200,
            $"The gallery differs from the reference: mean channel difference {mean:0.00}, {far} channels off by more than 24; see {shot}.");
    }

    private static unsafe (int Width, int Height, byte[] Rgba) Pixels(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return (image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
