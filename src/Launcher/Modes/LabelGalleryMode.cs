using Orvanta.Engine;
using Orvanta.UI;

namespace Orvanta.Launcher;

/// <summary>The label gallery: twelve languages, overflow modes, colour codes and emoji lines, instead of the game.</summary>
internal sealed class LabelGalleryMode : IRunMode
{
    public void BeforeWindow(EngineRuntime runtime)
    {
    }

    public void WithWindow(EngineRuntime runtime)
    {
        runtime.TargetFrameRate = 60;
        LabelGallery.Build(runtime);
    }
}
