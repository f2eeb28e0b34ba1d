namespace Orvanta.UI;

/// <summary>A test the game may attach to a provider to decide whether a symbol found in a text is shown.</summary>
public delegate bool EmojiFilter(string text, TextSymbol symbol);
