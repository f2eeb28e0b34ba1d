namespace Orvanta.UI;

/// <summary>One emoji a provider knows: the symbol its code prints as.</summary>
public sealed class EmojiVO
{
    public TextSymbol symbol;

    public EmojiVO(TextSymbol symbol)
    {
        this.symbol = symbol;
    }
}
