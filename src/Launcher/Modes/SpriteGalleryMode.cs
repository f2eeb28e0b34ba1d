using Orvanta.Engine;
using Orvanta.UI;

namespace Orvanta.Launcher;

/// <summary>The sprite gallery: every sprite type, fill and effect on one page, instead of the game.</summary>
internal sealed class SpriteGalleryMode : IRunMode
{
    public void BeforeWindow(EngineRuntime runtime)
    {
    }

    public void WithWindow(EngineRuntime runtime)
    {
        runtime.TargetFrameRate = 60;
        SpriteGallery.Build(runtime);
    }
}
