using Orvanta.Engine;
using Orvanta.Engine.Desktop;
using Orvanta.Engine.Desktop.Toolkit;
using Orvanta.Engine.Text;
using Orvanta.Engine.Time;
using Orvanta.Tests.Shared;

namespace Orvanta.UI.Tests;

/// <summary>
/// Glyphs added to a page the GPU already has are uploaded as the changed rows only; the text
/// must then look exactly as it does from a page uploaded whole.
/// </summary>
public class GlyphPageUploadWindowTests
{
    // More new glyphs than the cache rasterises one by one, so they are made together on all cores.
    private const string Later = "The quick brown fox jumps over the lazy dog. 0123456789 ÀÉÎÕÜ ßðþ Жизнь 漢字かな 正在更新游戏资源!?";

    [Fact]
    public void GlyphsAddedToAnUploadedPageLookAsOnAPageUploadedWhole()
    {
        using var display = new XvfbDisplay();
        display.UseInThisProcess();
        var runtime = new EngineRuntime(new ManualClock());
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        using var backend = new DesktopBackend(runtime, new DesktopWindowOptions { Title = "glyph page upload", Width = 640, Height = 360 });
        using var pass = ToolkitDrawPass.AddTo(backend);
        var rootObject = runtime.Scene.CreateObject("Root");
        var root = rootObject.AddComponent<UIRoot>();
        root.designWidth = 640;
        root.designHeight = 360;
        var label = rootObject.CreateChild("Panel").AddComponent<UIPanel>().SceneObject.CreateChild("Label").AddComponent<UILabel>();
        label.font = UIFont.Dynamic("test");
        label.fontSize = 40;
        label.width = 600;
        label.height = 320;
        label.text = "ABC";
        Frame("before.png");

        label.text = Later;
        var added = Frame("added-rows.png");
        Assert.Single(runtime.Text!.Cache.Pages);

        runtime.Text = new TextEngine(runtime.Text.Fonts, runtime.Log);
        label.ProcessLater();
        var whole = Frame("whole-page.png");
        Assert.True(added.AsSpan().SequenceEqual(whole), $"the text drawn from the page's added rows differs from the same text on a page uploaded whole; see {folder}");

        byte[] Frame(string name)
        {
            runtime.Tick();
            backend.Render(runtime);
            var shot = Path.Combine(folder, name);
            backend.SaveScreenshot(shot);
            return WindowPixels.Read(shot);
        }
    }
}
