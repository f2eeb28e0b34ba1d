using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Time;
using Orvanta.Engine.Widgets;
using Orvanta.Tests.Shared;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Orvanta.Engine.Graphics.Color;
using Texture = Orvanta.Engine.Graphics.Texture;

namespace Orvanta.Engine.Desktop.Tests;

/// <summary>
/// One real window under Xvfb for the whole class (Raylib opens one window per process):
/// the loading-window widgets are drawn, screenshotted and checked pixel by pixel.
/// </summary>
public sealed class WindowTests : IClassFixture<WindowTests.Window>
{
    private static readonly Color Background = Color.FromHex("#182030");
    private static readonly Color BarBack = Color.FromHex("#404040");
    private static readonly Color BarFill = Color.FromHex("#20C040");
    private readonly Window _window;
    private readonly ITestOutputHelper _output;

    public WindowTests(Window window, ITestOutputHelper output)
    {
        _window = window;
        _output = output;
    }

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
        Assert.Equal(BarFill, shot.At(bar.X + bar.Width * 0.49f, bar.Y + bar.Height / 2));
        Assert.Equal(BarBack, shot.At(bar.X + bar.Width * 0.51f, bar.Y + bar.Height / 2));
        Assert.Equal(BarBack, shot.At(bar.X + bar.Width * 0.75f, bar.Y + bar.Height / 2));

        Assert.Equal(new Color(1, 0, 0), shot.At(_window.Image.X + 10, _window.Image.Y + 10));

        // Nothing is drawn right of the labels, so that is background.
        Assert.Equal(0, shot.CountDiffering(new RectF(1100, 20, 160, 580), Background));

        foreach (var (name, rect) in _window.LabelRects)
        {
            var ink = shot.CountBright(rect);
            Assert.True(ink > 150, $"{name}: only {ink} text pixels in its rectangle");
        }
        var warnings = _window.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("No installed font", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public void ReadsTheMouseInWindowPixels()
    {
        Raylib.SetMousePosition(300, 200);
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
        texture.MarkChanged();
        var shot = _window.Screenshot("texture-changed.png");
        Assert.Equal(new Color(0, 0, 1), shot.At(_window.Image.X + 10, _window.Image.Y + 10));
    }

    [Fact]
    public void RunsDrawPassesAfterTheCanvasesInOrder()
    {
        var calls = new List<int>();
        var late = new Pass(2, calls, new RectF(1150, 650, 40, 40), new Raylib_cs.Color(255, 255, 0, 255));
        var early = new Pass(1, calls, new RectF(1150, 650, 40, 40), new Raylib_cs.Color(255, 0, 255, 255));
        _window.Backend.AddDrawPass(late);
        _window.Backend.AddDrawPass(early);
        try
        {
            var shot = _window.Screenshot("draw-passes.png");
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
            _calls.Add(Order);
            Raylib.DrawRectangleRec(new Rectangle(_rect.X, _rect.Y, _rect.Width, _rect.Height), _color);
        }
    }

    /// <summary>The window, its runtime and the scene: a canvas with an image, a slider at one half and a label per script.</summary>
    public sealed class Window : IDisposable
    {
        private readonly XvfbDisplay _display;

        public Window()
        {
            _display = new XvfbDisplay();
            _display.UseInThisProcess();
            Log = new MemoryLogSink();
            Runtime = new EngineRuntime(new ManualClock());
            Runtime.Log.AddSink(Log);
            Backend = new DesktopBackend(Runtime, new DesktopWindowOptions { Title = "Orvanta window test" });

            var root = Runtime.Scene.CreateObject("Canvas");
            var canvas = root.AddComponent<Canvas>();
            canvas.Background = Background;

            ImageTexture = new Texture("red", 2, 2, Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(b => b).ToArray());
            var image = root.CreateChild("Image").AddComponent<RawImage>();
            (image.X, image.Y, image.Width, image.Height) = (40, 40, 120, 80);
            image.Texture = ImageTexture;
            Image = image.DesignRect;

            var slider = root.CreateChild("Bar").AddComponent<Slider>();
            (slider.X, slider.Y, slider.Width, slider.Height) = (200, 660, 880, 24);
            (slider.Value, slider.BackColor, slider.FillColor) = (0.5f, BarBack, BarFill);
            Bar = slider.DesignRect;

            var y = 20f;
            foreach (var row in Labels)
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

        public List<(string Name, RectF Rect)> LabelRects { get; } = new();

        /// <summary>Runs a frame, draws it and reads the screenshot back; kept next to the test binaries for a person to look at.</summary>
        public Shot Screenshot(string fileName)
        {
            Backend.PollInput(Runtime);
            Runtime.Tick();
            Backend.Render(Runtime);
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", fileName);
            Backend.SaveScreenshot(path);
            return Shot.Load(path);
        }

        public void Dispose()
        {
            Backend.Dispose();
            _display.Dispose();
        }
    }

    /// <summary>A screenshot's pixels, read back from the PNG the backend wrote.</summary>
    public sealed class Shot
    {
        private readonly byte[] _rgba;

        private Shot(int width, int height, byte[] rgba)
        {
            Width = width;
            Height = height;
            _rgba = rgba;
        }

        public int Width { get; }

        public int Height { get; }

        public static unsafe Shot Load(string path)
        {
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"{path} is not a readable PNG");
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                return new Shot(image.Width, image.Height, bytes);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public Color At(float x, float y)
        {
            var i = ((int)y * Width + (int)x) * 4;
            return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
        }

        public int CountDiffering(RectF rect, Color expected) => Count(rect, c => c != expected);

        /// <summary>Pixels much brighter than the background: white text on the dark canvas.</summary>
        public int CountBright(RectF rect) => Count(rect, c => c.R + c.G + c.B > 1.8f);

        private int Count(RectF rect, Func<Color, bool> predicate)
        {
            var n = 0;
            for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                for (var x = (int)rect.X; x < (int)rect.Right; x++)
                {
                    n += predicate(At(x, y)) ? 1 : 0;
                }
            }
            return n;
        }
    }
}
