namespace Orvanta.UI;

/// <summary>One emoji a provider knows: the symbol its code prints as.</summary>
public sealed class EmojiVO
{
    /// <summary>The code ("[#name]") and the atlas sprite it prints as.</summary>
    public TextSymbol symbol;

    /// <summary>An emoji for the given symbol.</summary>
    public EmojiVO(TextSymbol symbol)
    {
        this.symbol = symbol;
    }
}
