using Orvanta.Engine;
using Orvanta.Engine.Text;

namespace Orvanta.UI.Tests;

/// <summary>
/// Glyphs added to a page the GPU already has are uploaded as the changed rows only; the text
/// must then look exactly as it does from a page uploaded whole.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class GlyphPageUploadWindowTests
{
    // More new glyphs than the cache rasterises one by one, so they are made together on all cores.
    private const string Later = "The quick brown fox jumps over the lazy dog. 0123456789 ÀÉÎÕÜ ßðþ Жизнь 漢字かな 正在更新游戏资源!?";

    [Fact]
    public void GlyphsAddedToAnUploadedPageLookAsOnAPageUploadedWhole()
    {
        using var window = new LabelWindow("glyph page upload", 640, 360, fontSize: 40);
        var runtime = window.Runtime;
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var label = window.Label;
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

        byte[] Frame(string name) => window.Frame(Path.Combine(folder, name));
    }
}
