/*
 * Checks the desktop backend against a real window: drawn widgets and text, mouse position,
 * texture upload, draw passes and the forwarding of raylib's log. Most checks change something on
 * the shared fixture, take a screenshot and read pixels at positions taken from the widgets'
 * rectangles. Labels and the colours are used by the fixture to build the scene and by the tests
 * to check it, so both sides agree on them. Tests that add passes remove them again, because the
 * window outlives each test.
 */
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Orvanta.Engine.Graphics.Color;

namespace Orvanta.Engine.Desktop.Tests;

/// <summary>
/// One real window under Xvfb for the whole class (Raylib opens one window per process):
/// the loading-window widgets are drawn, screenshotted and checked pixel by pixel. A new window
/// test joins this class: xunit runs one class's tests one at a time, while a second class would
/// open a second window beside this one.
/// </summary>
public sealed partial class WindowTests : IClassFixture<WindowFixture>
{
    internal static readonly Color Background = Color.FromHex("#182030");
    internal static readonly Color BarBack = Color.FromHex("#404040");
    internal static readonly Color BarFill = Color.FromHex("#20C040");
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _output;

    public WindowTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _output = output;
    }

    /// <summary>
    /// The first string names the child object and appears in failure messages; the second is the
    /// text drawn. The fixture gives each row 78 pixels, so a ninth would start at 644 and run into
    /// the slider at 660.
    /// </summary>
    public static TheoryData<string, string> Labels => new()
    {
        { "Latin", "Updating game resources" },
        { "Vietnamese", "Đang cập nhật tài nguyên trò chơi" },
        { "Cyrillic", "Обновление ресурсов игры" },
        // "تحميل لا" shaped into presentation forms and put in display order, as the shell hands it over.
        { "Arabic", "\uFEFB \uFEDE\uFEF4\uFEE4\uFEA4\uFE97 \uFB56" },
        { "Chinese simplified", "正在更新游戏资源" },
        { "Chinese traditional", "正在更新遊戲資源" },
        { "Japanese", "ゲームデータを読み込んでいます" },
        { "Korean", "게임 데이터를 불러오는 중" },
    };

    [Fact]
    public void DrawsTheLoadingWidgetsAndEveryScript()
    {
        var shot = _window.Screenshot("loading-window.png");
        _output.WriteLine(_window.Backend.FontReport.ToString().Replace("; ", "\n"));

        // The slider at 0.5 is filled over its left half only.
        var bar = _window.Bar;
        Assert.Equal(BarFill, shot.At(bar.X + bar.Width * 0.25f, bar.Y + bar.Height / 2));
        // The bar runs from 200 for 880 pixels, so its middle is at 640. The two inner samples, at
        // about 631 and 648, hold the edge of the fill to within nine pixels on either side.
        Assert.Equal(BarFill, shot.At(bar.X + bar.Width * 0.49f, bar.Y + bar.Height / 2));
        Assert.Equal(BarBack, shot.At(bar.X + bar.Width * 0.51f, bar.Y + bar.Height / 2));
        Assert.Equal(BarBack, shot.At(bar.X + bar.Width * 0.75f, bar.Y + bar.Height / 2));

        Assert.Equal(new Color(1, 0, 0), shot.At(_window.Image.X + 10, _window.Image.Y + 10));

        // Nothing is drawn right of the labels, so that is background.
        Assert.Equal(0, shot.CountDiffering(new RectF(1100, 20, 160, 580), Background));

        foreach (var (name, rect) in _window.LabelRects)
        {
            // The background's channels add up to about 0.41 and white's to 3, so the 1.8 limit in
            // CountBright counts the strokes and the brighter part of their smoothed edges. A
            // label that drew nothing would count 0.
            var ink = shot.CountBright(rect);
            Assert.True(ink > 150, $"{name}: only {ink} text pixels in its rectangle");
        }
        // Pixels alone do not show that the right glyphs came out, as a placeholder box is bright
        // too, so the log must also be free of missing-font warnings.
        var warnings = _window.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("No installed font", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public void ReadsTheMouseInWindowPixels()
    {
        Raylib.SetMousePosition(300, 200);
        // Polling alone carries the position into the runtime; no tick is needed before reading
        // the pointer.
        _window.Backend.PollInput(_window.Runtime);
        Assert.Equal(new Vector2(300, 200), _window.Runtime.Pointer.Position);
        Assert.False(_window.Runtime.Pointer.IsDown);
        Assert.Equal((1280, 720), _window.Runtime.WindowSize);
    }

    [Fact]
    public void UploadsATextureAgainWhenItsVersionChanges()
    {
        var texture = _window.ImageTexture;
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, new Color(0, 0, 1));
            }
        }
        // Called once all the pixels are written, so the change it announces covers the finished
        // blue picture.
        texture.MarkChanged();
        var shot = _window.Screenshot("texture-changed.png");
        Assert.Equal(new Color(0, 0, 1), shot.At(_window.Image.X + 10, _window.Image.Y + 10));
    }

    [Fact]
    public void RunsDrawPassesAfterTheCanvasesInOrder()
    {
        // The pass with the higher order is added first, so calling them in the order they were
        // added would give 2, 1 and fail.
        var calls = new List<int>();
        var late = new Pass(2, calls, new RectF(1150, 650, 40, 40), new Raylib_cs.Color(255, 255, 0, 255));
        var early = new Pass(1, calls, new RectF(1150, 650, 40, 40), new Raylib_cs.Color(255, 0, 255, 255));
        _window.Backend.AddDrawPass(late);
        _window.Backend.AddDrawPass(early);
        try
        {
            var shot = _window.Screenshot("draw-passes.png");
            // Only the first two calls are compared, so further drawing during the same screenshot
            // does no harm. Both passes fill the same square, and its centre is yellow only if the
            // later pass painted over the earlier one.
            Assert.Equal(new[] { 1, 2 }, calls.Take(2));
            Assert.Equal(new Color(1, 1, 0), shot.At(1170, 670));
        }
        finally
        {
            _window.Backend.RemoveDrawPass(late);
            _window.Backend.RemoveDrawPass(early);
        }
    }

    [Fact]
    public void RaylibWarningsReachTheEngineLogAndItsInformationLinesDoNot()
    {
        // The random name makes the warning recognisable in a log that collects messages from
        // every test in the class.
        var missing = Path.Combine(Path.GetTempPath(), "orvanta-" + Guid.NewGuid().ToString("N") + ".png");
        var image = Raylib.LoadImage(missing);
        Raylib.UnloadImage(image);
        var lines = _window.Log.Entries.Where(e => e.Message.StartsWith("raylib: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, e => e.Level == LogLevel.Warning && e.Message.Contains(Path.GetFileName(missing), StringComparison.Ordinal));
        Assert.DoesNotContain(lines, e => e.Level == LogLevel.Information);
    }

    private sealed class Pass : IDesktopDrawPass
    {
        private readonly List<int> _calls;
        private readonly RectF _rect;
        private readonly Raylib_cs.Color _color;

        public Pass(int order, List<int> calls, RectF rect, Raylib_cs.Color color)
        {
            Order = order;
            _calls = calls;
            _rect = rect;
            _color = color;
        }

        public int Order { get; }

        public void Draw(EngineRuntime runtime, int width, int height)
        {
            // Notes the call before drawing, which gives the test the sequence as well as the
            // pixels.
            _calls.Add(Order);
            Raylib.DrawRectangleRec(new Rectangle(_rect.X, _rect.Y, _rect.Width, _rect.Height), _color);
        }
    }
}
