namespace Orvanta.SampleGame.Screens;

/// <summary>Emoji codes the game's labels carry; each names a sprite of the shell's emoji atlas "Emoji/Emoji".</summary>
public static class Emoji
{
    public const string Star = "[#star]";
    public const string Record = "[#fire]";
    public const string News = "[#smile]";
    public const string Done = "[#check]";
}
