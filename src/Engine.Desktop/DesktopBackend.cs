using System.Numerics;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Desktop.Audio;
using Orvanta.Engine.Desktop.Input;
using Orvanta.Engine.Desktop.Rendering;
using Orvanta.Engine.Hosting;
using Orvanta.Engine.IO;
using Orvanta.Engine.Text;
using Raylib_cs;

namespace Orvanta.Engine.Desktop;

/// <summary>
/// The game's native window, through Raylib: reads keyboard, text, mouse, pads and focus into the runtime's input,
/// draws the active canvases and then the extra draw passes, and takes screenshots.
/// Everything is drawn in framebuffer pixels, so HiDPI screens get sharp text, and the
/// mouse is scaled into the same pixels. The frame loop paces frames; Raylib never waits.
/// </summary>
public sealed unsafe class DesktopBackend : IWindowBackend
{
    // Raylib reports no expose events, so a window that was covered is repaired by drawing again at this interval.
    private const double RepaintSeconds = 1.0;
    private static readonly object WindowGate = new();
    private static bool _windowOpen;
    private readonly EngineRuntime _runtime;
    private readonly TextEngine _text;
    private readonly TextureCache _textures = new();
    private readonly RaylibCanvasRenderer _renderer;
    private readonly List<IDesktopDrawPass> _passes = new();
    private readonly KeptFrame? _kept;
    private readonly RaylibInput _input = new();
    private readonly IAudioDevice _audio;
    private EngineRuntime? _lastDrawn;
    private bool _lastDrewEverything;
    private bool _eventsPolledSinceRead;
    private long _frames;
    private double _drawnAt;
    private bool _windowChanged = true;
    private bool _focused;
    private bool _minimized;
    private (int Width, int Height) _size;
    private bool _disposed;

    /// <summary>Finds the fonts and opens the window; throws when no window can be opened.</summary>
    public DesktopBackend(EngineRuntime runtime, DesktopWindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new DesktopWindowOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        ArgumentNullException.ThrowIfNull(options.Title);
        _runtime = runtime;
        var fonts = runtime.Text is not null ? null : options.Fonts ?? FontDiscovery.Start(runtime.Log, runtime.Device.SystemLanguage);
        fonts?.WaitForSystemAnswers();
        // Without a display the native window library fails part-way and takes the process down,
        // so ask first, and hold the answer's connection until the window has its own.
        using var probe = DisplayProbe.Open(out var problem);
        if (problem is not null)
        {
            throw new InvalidOperationException($"Could not open the game window: {problem}.");
        }
        lock (WindowGate)
        {
            if (_windowOpen)
            {
                throw new InvalidOperationException("Raylib opens one window per process; dispose the open DesktopBackend before creating another.");
            }
            RaylibLog.Route(runtime.Log);
            // No vsync flag: Raylib then swaps without waiting, and the frame loop alone sets the pace.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException(
                    "Could not open the game window. On Linux check that DISPLAY (or WAYLAND_DISPLAY) names a running display and that OpenGL 3.3 drivers (Mesa) are installed; the log above has Raylib's reason.");
            }
            _windowOpen = true;
        }
        try
        {
            // Escape belongs to the game, not to Raylib's built-in quit key.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (options.Icon is { } icon)
            {
                SetIcon(icon);
            }
            // One text engine per runtime: the toolkit's labels lay out with the same fonts and atlas.
            _text = runtime.Text ??= new TextEngine(fonts!.Result(), runtime.Log);
            _renderer = new RaylibCanvasRenderer(_text, _textures);
            _kept = options.DrawChangesOnly ? new KeptFrame() : null;
            runtime.WindowSize = FramebufferSize();
            // The window's run plays through the desktop's output, or the silent device where there is none.
            _audio = RaylibAudioDevice.Open(runtime.Log);
            runtime.Audio.UseDevice(_audio);
        }
        catch
        {
            CloseWindowOnce();
            throw;
        }
    }

    /// <summary>Which font file was chosen for each script, for the launcher's log.</summary>
    public FontReport FontReport => _text.Report;

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    public bool IsMinimized => !_disposed && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());

    public bool CanScreenshot => !_disposed;

    public bool WindowChanged => _windowChanged || _runtime.Clock.Now - _drawnAt >= RepaintSeconds;

    /// <summary>What the last frame drawn was asked to draw (for checks of the region drawing).</summary>
    internal FrameDamageKind LastDamage { get; private set; }

    /// <summary>Engine textures on the GPU; other drawing in this project reuses it rather than uploading its own copies.</summary>
    internal TextureCache Textures => _textures;

    /// <summary>Adds drawing that runs after the canvases each frame; passes of equal order run in the order added.</summary>
    public void AddDrawPass(IDesktopDrawPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        var at = _passes.FindLastIndex(p => p.Order <= pass.Order) + 1;
        _passes.Insert(at, pass);
    }

    public bool RemoveDrawPass(IDesktopDrawPass pass) => _passes.Remove(pass);

    public void PollInput(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ThrowIfDisposed();
        // Raylib polls events when a frame ends; when the loop skipped drawing (minimised) nobody
        // did, and without this the close button would go unheard.
        if (!_eventsPolledSinceRead)
        {
            Raylib.PollInputEvents();
        }
        _eventsPolledSinceRead = false;
        var (width, height) = FramebufferSize();
        var focused = Raylib.IsWindowFocused();
        var minimized = IsMinimized;
        if (Raylib.IsWindowResized() || (width, height) != _size || focused != _focused || minimized != _minimized)
        {
            _windowChanged = true;
        }
        _size = (width, height);
        _focused = focused;
        _minimized = minimized;
        if (width > 0 && height > 0)
        {
            runtime.WindowSize = (width, height);
        }
        var screenWidth = Raylib.GetScreenWidth();
        var screenHeight = Raylib.GetScreenHeight();
        var scale = new Vector2(screenWidth > 0 ? (float)width / screenWidth : 1f, screenHeight > 0 ? (float)height / screenHeight : 1f);
        _input.Read(runtime, scale);
    }

    public void Render(EngineRuntime runtime) => Render(runtime, FrameDamage.Everything);

    /// <summary>
    /// Draws the frame. With <see cref="DesktopWindowOptions.DrawChangesOnly"/> the picture is
    /// kept between frames: changed regions are drawn into it scissored and the whole of it is
    /// copied to the window. A whole-window change is drawn into it too, unless the frame before
    /// was one as well: then the window is drawn directly (a copy would only add to the cost) and
    /// the kept picture is made again when regions follow.
    /// </summary>
    public void Render(EngineRuntime runtime, FrameDamage damage)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(damage);
        ThrowIfDisposed();
        _lastDrawn = runtime;
        if (++_frames % 300 == 0)
        {
            _textures.Sweep();
        }
        var (width, height) = FramebufferSize();
        Raylib.BeginDrawing();
        var everything = damage.Kind is FrameDamageKind.Everything;
        if (_kept is null || width <= 0 || height <= 0 || (everything && _lastDrewEverything))
        {
            DrawFrame(runtime);
            _kept?.Forget();
        }
        else
        {
            DrawKept(runtime, damage, width, height);
        }
        _lastDrewEverything = everything;
        LastDamage = damage.Kind;
        Raylib.EndDrawing();
        _eventsPolledSinceRead = true;
        _windowChanged = false;
        _drawnAt = _runtime.Clock.Now;
    }

    private void DrawKept(EngineRuntime runtime, FrameDamage damage, int width, int height)
    {
        var whole = !_kept!.Holds(width, height) || damage.Kind is FrameDamageKind.Everything;
        _kept.BeginDrawing(width, height);
        try
        {
            if (whole)
            {
                DrawFrame(runtime);
            }
            else if (damage.Kind is FrameDamageKind.Regions)
            {
                foreach (var region in damage.Regions)
                {
                    _kept.Clip(region.X, region.Y, region.Width, region.Height);
                    DrawFrame(runtime);
                }
            }
        }
        finally
        {
            KeptFrame.EndDrawing();
        }
        UsePixelCoordinates(width, height);
        _kept.CopyToWindow();
    }

    /// <summary>
    /// Writes the last frame to a PNG. The frame is drawn again from the same state and read
    /// back before the buffers swap, because what is on screen after a swap is undefined.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfDisposed();
        var runtime = _lastDrawn ?? throw new InvalidOperationException("No frame has been drawn yet, so there is nothing to take a screenshot of.");
        Raylib.BeginDrawing();
        DrawFrame(runtime);
        Rlgl.DrawRenderBatchActive();
        var (width, height) = FramebufferSize();
        var png = EncodePng(width, height);
        Raylib.EndDrawing();
        _eventsPolledSinceRead = true;
        AtomicFile.WriteAllBytes(path, png);
    }

    /// <summary>
    /// Writes what the window was last shown to a PNG without drawing the scene again: the kept
    /// picture when there is one (for checks that regions drawn one by one add up to the whole).
    /// </summary>
    internal void SaveShownPicture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfDisposed();
        var (width, height) = FramebufferSize();
        if (_kept is null || !_kept.Holds(width, height))
        {
            SaveScreenshot(path);
            return;
        }
        Raylib.BeginDrawing();
        UsePixelCoordinates(width, height);
        _kept.CopyToWindow();
        var png = EncodePng(width, height);
        Raylib.EndDrawing();
        _eventsPolledSinceRead = true;
        AtomicFile.WriteAllBytes(path, png);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _runtime.Audio.UseDevice(new SilentAudioDevice("the window closed"));
        _audio.Dispose();
        _renderer.Dispose();
        _kept?.Dispose();
        _textures.Dispose();
        CloseWindowOnce();
    }

    private void CloseWindowOnce()
    {
        _disposed = true;
        Raylib.CloseWindow();
        lock (WindowGate)
        {
            _windowOpen = false;
        }
    }

    /// <summary>Hands the icon's pixels to the window; Raylib copies them, so the pinned bytes are let go at once.</summary>
    private static void SetIcon(Orvanta.Engine.Graphics.Texture icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static (int Width, int Height) FramebufferSize() => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private void DrawFrame(EngineRuntime runtime)
    {
        var (width, height) = FramebufferSize();
        UsePixelCoordinates(width, height);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (width <= 0 || height <= 0)
        {
            return;
        }
        foreach (var canvas in runtime.Canvases())
        {
            try
            {
                canvas.Draw(_renderer, width, height);
            }
            catch (Exception e)
            {
                runtime.ReportError(e);
            }
        }
        foreach (var pass in _passes.ToArray())
        {
            Rlgl.DrawRenderBatchActive();
            try
            {
                pass.Draw(runtime, width, height);
            }
            catch (Exception e)
            {
                runtime.ReportError(e);
            }
            UsePixelCoordinates(width, height);
        }
    }

    /// <summary>Maps drawing coordinates one to one onto framebuffer pixels, top-left origin, whatever Raylib's DPI scaling set up.</summary>
    private static void UsePixelCoordinates(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static byte[] EncodePng(int width, int height)
    {
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var size = 0;
            fixed (byte* fileType = ".png\0"u8)
            {
                var png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
                if (png is null || size <= 0)
                {
                    throw new InvalidOperationException("Raylib could not encode the screenshot as PNG.");
                }
                try
                {
                    return new ReadOnlySpan<byte>(png, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(png);
                }
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
