using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.SceneData;
using Orvanta.Engine.Widgets;
using Orvanta.Shell;

namespace Orvanta.Launcher;

/// <summary>The game's start: the built-in boot scene, whose entry component brings the package up to date and starts the game.</summary>
internal sealed class GameMode : IRunMode
{
    // The box each logo's emblem sits in: a logo of the game's own is fitted into it, keeping its shape.
    private const float LogoBoxWidth = 640f;
    private const float LogoBoxHeight = 240f;
    private const float LogoCentreX = 640f;
    private const float LogoCentreY = 200f;
    private readonly PlayMode? _playMode;
    private readonly bool _verify;
    private readonly Texture? _logo;
    private readonly Task<IReadOnlyDictionary<string, Texture>>? _art;

    /// <param name="playMode">How the asset package is served; null keeps the boot scene's own mode.</param>
    /// <param name="verify">Whether the update first checks every cached file against the manifest (<c>--verify</c>).</param>
    /// <param name="logo">The game's own logo for the patch window (the setting BootLogo); null keeps the shell's emblem and wordmark.</param>
    /// <param name="art">The boot screen's pictures (<see cref="BootArt.Create"/>) when they are being drawn elsewhere already; null draws them here.</param>
    public GameMode(PlayMode? playMode, bool verify = false, Texture? logo = null, Task<IReadOnlyDictionary<string, Texture>>? art = null)
    {
        _playMode = playMode;
        _verify = verify;
        _logo = logo;
        _art = art;
    }

    public void BeforeWindow(EngineRuntime runtime)
    {
        var art = _art?.GetAwaiter().GetResult() ?? BootArt.Create();
        var scene = runtime.Resources.LoadText("Scenes/Boot") ?? throw new InvalidOperationException("The launcher was built without its boot scene.");
        new SceneDataLoader(resolveTexture: name => art.GetValueOrDefault(name)).Load(scene, runtime.Scene);
        if (_logo is not null)
        {
            UseLogo(runtime, _logo);
        }
        if (runtime.Scene.FindComponents<StartApp>().FirstOrDefault() is { } entry)
        {
            runtime.Services.Set(new BootEntry(entry));
            entry.PlayMode = _playMode ?? entry.PlayMode;
            entry.verifyCachedFiles = _verify;
        }
    }

    public void WithWindow(EngineRuntime runtime)
    {
    }

    /// <summary>Every language's logo shows the game's picture in place of the emblem, and no wordmark: the picture is the whole mark.</summary>
    internal static void UseLogo(EngineRuntime runtime, Texture logo)
    {
        // Fitted into the box, never enlarged: a small logo stays sharp.
        var scale = MathF.Min(1f, MathF.Min(LogoBoxWidth / logo.Width, LogoBoxHeight / logo.Height));
        var (width, height) = (logo.Width * scale, logo.Height * scale);
        foreach (var controller in runtime.Scene.FindComponents<PatchLogoController>())
        {
            foreach (var mark in new[] { controller.logo_CN_new, controller.logo_CN, controller.logo_JP, controller.logo_EN })
            {
                if (mark?.Find("Emblem")?.GetComponent<RawImage>() is { } emblem)
                {
                    emblem.Texture = logo;
                    emblem.Width = width;
                    emblem.Height = height;
                    emblem.X = LogoCentreX - width / 2f;
                    emblem.Y = LogoCentreY - height / 2f;
                }
                mark?.Find("Wordmark")?.SetActive(false);
            }
        }
    }
}
