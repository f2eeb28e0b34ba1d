namespace Orvanta.UI;

/// <summary>Where emojis sit in a line made taller by them.</summary>
public enum EmojiAlignment
{
    Top = 0,
    Center = 1,
    Bottom = 2,
}
