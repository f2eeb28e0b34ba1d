namespace Orvanta.Engine.Desktop;

/// <summary>How the desktop window opens. Sizes are in screen units; on HiDPI screens the framebuffer is larger.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Orvanta";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Keep the picture between frames and draw only the regions that changed into it (the
    /// default); off, every drawn frame draws the whole window.
    /// </summary>
    public bool DrawChangesOnly { get; init; } = true;

    /// <summary>The window's icon (the desktop scales it); null keeps the desktop's own.</summary>
    public Orvanta.Engine.Graphics.Texture? Icon { get; init; }

    /// <summary>Font discovery started earlier by the caller; when absent (and the runtime has no text engine yet) the window starts its own.</summary>
    public Orvanta.Engine.Text.FontDiscovery? Fonts { get; init; }
}
