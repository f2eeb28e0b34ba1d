namespace Orvanta.UI;

/// <summary>
/// A character sequence in a text that prints as an atlas sprite instead of glyphs (an emoji
/// code such as "[#smile]"). <see cref="Validate"/> looks the sprite up and fills in where and
/// how large it prints; until then only the sequence and the sprite name are known.
/// </summary>
/// <remarks>
/// Offsets are in pixels from the pen position, x to the right and y downward from the line's
/// top, so a sprite with trimmed padding prints where its untrimmed picture would.
/// </remarks>
public sealed class TextSymbol
{
    /// <summary>The characters in the text that stand for the sprite, as "[#smile]".</summary>
    public string sequence;

    /// <summary>The atlas sprite printed in place of the sequence.</summary>
    public string spriteName;

    /// <summary>Pixels from the pen to the sprite's left edge (the trimmed left padding).</summary>
    public int offsetX;

    /// <summary>Pixels from the line's top down to the sprite's top edge (the trimmed top padding).</summary>
    public int offsetY;

    /// <summary>The printed width in pixels: the sprite's trimmed width.</summary>
    public int width;

    /// <summary>The printed height in pixels: the sprite's trimmed height.</summary>
    public int height;

    /// <summary>How far the pen moves past the symbol: the untrimmed width.</summary>
    public int advance;

    /// <summary>The sprite's rectangle in texture coordinates (y up).</summary>
    public UVRect uvRect;

    /// <summary>A symbol known by its sequence and sprite name only, until <see cref="Validate"/> finds the sprite.</summary>
    public TextSymbol(string sequence, string spriteName)
    {
        this.sequence = sequence ?? throw new ArgumentNullException(nameof(sequence));
        this.spriteName = spriteName ?? throw new ArgumentNullException(nameof(spriteName));
    }

    /// <summary>The number of characters of the sequence.</summary>
    public int length => sequence.Length;

    /// <summary>
    /// Looks the sprite up in <paramref name="atlas"/> and takes its offset, size, advance and
    /// texture rectangle. False when there is no atlas, no texture or no such sprite; the
    /// values then stay as they were, and the sequence should print as plain text.
    /// </summary>
    public bool Validate(UIAtlas? atlas)
    {
        if (atlas?.texture is not { } tex || atlas.GetSprite(spriteName) is not { } s)
        {
            return false;
        }
        offsetX = s.PaddingLeft;
        offsetY = s.PaddingTop;
        width = s.Width;
        height = s.Height;
        advance = s.PaddingLeft + s.Width + s.PaddingRight;
        // Atlas rows count from the top; texture coordinates grow upward.
        float w = tex.Width, h = tex.Height;
        uvRect = new UVRect(s.X / w, (h - s.Y - s.Height) / h, s.Width / w, s.Height / h);
        return true;
    }

    /// <summary>The sequence, as it stands in the text.</summary>
    public override string ToString() => sequence;
}
