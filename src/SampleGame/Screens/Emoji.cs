namespace Orvanta.SampleGame.Screens;

/// <summary>Emoji codes the game's labels carry; each names a sprite of the shell's emoji atlas.</summary>
public static class Emoji
{
    public const string Star = "[#star]";
    public const string Trophy = "[#trophy]";
    public const string Sparkle = "[#sparkles]";
}
