namespace Orvanta.Shell.Settings;

public sealed partial record ShellSettings
{
    /// <summary>Whether the game goes silent while its window is out of focus (the engine's <c>AudioMixer.MuteOnFocusLoss</c>); on by default.</summary>
    public bool MuteOnFocusLoss { get; init; } = true;
}
