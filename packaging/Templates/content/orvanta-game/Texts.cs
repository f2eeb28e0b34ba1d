using Orvanta.Engine.Device;

namespace MyGame;

/// <summary>The game's texts in its two languages; "[#smile]" is an emoji code, drawn from the atlas Content/Assets/Resources/Emoji/Emoji.atlas.</summary>
public static class Texts
{
    public static string Greeting(Language language) => language == Language.Japanese
        ? "ようこそ、MyGameへ！ [#smile]"
        : "Welcome to MyGame! [#smile]";

    public static string SwitchLanguage(Language language) => language == Language.Japanese ? "English" : "日本語";

    public static string Loading(Language language) => language == Language.Japanese ? "準備中…" : "Getting ready…";

    /// <summary>The other of the game's two languages.</summary>
    public static Language Other(Language language) => language == Language.Japanese ? Language.English : Language.Japanese;
}
