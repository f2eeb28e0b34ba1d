using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// Where labels find the pictures for emoji codes in their texts: the texture holding them and
/// the symbol a code at a given position prints as.
/// </summary>
public abstract class EmojiProvider
{
    /// <summary>Held for the game's own use; the toolkit never calls it.</summary>
    public EmojiFilter? emojiFilter;

    /// <summary>The texture holding the emoji pictures.</summary>
    public virtual Texture? mainTexture => throw new NotImplementedException($"{GetType().Name} does not say which texture holds its emojis.");

    /// <summary>Whether emojis can be shown for <paramref name="text"/>.</summary>
    public abstract bool HasEmojis(string? text);

    /// <summary>The symbol of the code that starts at character <paramref name="offset"/> and is at most <paramref name="length"/> characters long, or null.</summary>
    public abstract TextSymbol? MatchEmoji(string? text, int offset, int length);

    /// <summary>Every emoji the provider can show, or none when it has none.</summary>
    public abstract List<EmojiVO>? GetAllEmojis();

    /// <summary>The symbol of the code at <paramref name="offset"/>, allowed to run to the end of the text.</summary>
    public TextSymbol? MatchEmoji(string? text, int offset) =>
        string.IsNullOrEmpty(text) ? null : MatchEmoji(text, offset, text.Length - offset);
}
