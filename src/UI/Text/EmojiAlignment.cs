namespace Orvanta.UI;

/// <summary>Where emojis sit in a line made taller by them.</summary>
public enum EmojiAlignment
{
    /// <summary>Emojis share the line's top with the text.</summary>
    Top = 0,
    /// <summary>Emojis are centred on the line.</summary>
    Center = 1,
    /// <summary>Emojis share the line's bottom with the text.</summary>
    Bottom = 2,
}
