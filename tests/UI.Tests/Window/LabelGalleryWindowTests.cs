using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;
using Raylib_cs;

namespace Orvanta.UI.Tests;

/// <summary>
/// The label gallery in a real window under Xvfb: text from the headless text engine's glyph
/// pages and emojis from their atlas, drawn by the toolkit pass, against the committed
/// reference picture. Crops of the Japanese, Arabic and Vietnamese emoji lines are kept
/// beside the screenshot for the documentation.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LabelGalleryWindowTests
{
    private const string Reference = "labels.reference.png";

    private static readonly (string Name, int X, int Y, int Width, int Height)[] Crops =
    {
        ("label-japanese.png", 890, 325, 380, 70),
        ("label-arabic.png", 890, 405, 380, 70),
        ("label-vietnamese.png", 890, 485, 380, 70),
    };

    [Fact]
    public void TheLabelGalleryLooksLikeTheReference()
    {
        using var display = new XvfbDisplay();
        display.UseInThisProcess();
        var runtime = new EngineRuntime(new ManualClock());
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var shot = Path.Combine(folder, "labels.png");
        using (var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "Orvanta label gallery", Width = 1280, Height = 720 }))
        {
            using var pass = ToolkitDrawPass.AddTo(backend);
            LabelGallery.Build(runtime);
            runtime.Tick();
            backend.Render(runtime);
            backend.SaveScreenshot(shot);
            foreach (var crop in Crops)
            {
                SaveCrop(shot, Path.Combine(folder, crop.Name), crop.X, crop.Y, crop.Width, crop.Height);
            }
        }

        ReferencePicture.AssertLooksLike(shot, Reference, "The label gallery");
    }

    private static void SaveCrop(string from, string to, int x, int y, int width, int height)
    {
        var image = Raylib.LoadImage(from);
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(x, y, width, height));
            Assert.True(Raylib.ExportImage(image, to), $"could not write {to}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
