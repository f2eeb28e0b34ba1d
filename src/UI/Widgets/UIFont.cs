using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// A font as labels see it. A dynamic font is TrueType, rasterised at run time at any size
/// by the engine's text engine: its own face (loaded from bytes) first, then the installed
/// fallback chain, so every script still prints. A bitmap font is cut from an atlas: each
/// character is a sprite, laid out on cells <see cref="lineHeight"/> tall with the baseline
/// <see cref="baseline"/> below the cell's top; its symbols print sprites for whole sequences.
/// </summary>
public sealed class UIFont
{
    private readonly Dictionary<int, string> _glyphSprites = new();
    private readonly List<TextSymbol> _symbols = new();

    /// <summary>A font known by name; a bitmap font gets its atlas and glyphs, a dynamic one its face, afterwards.</summary>
    public UIFont(string name, Material? material, bool isDynamic)
    {
        this.name = name;
        this.material = material;
        this.isDynamic = isDynamic;
    }

    /// <summary>The font's name, as scene data and logs know it.</summary>
    public string name { get; }

    /// <summary>What the font draws with; a bitmap font's carries its atlas texture.</summary>
    public Material? material { get; set; }

    /// <summary>Whether the font is TrueType rasterised at run time (true) or cut from an atlas (false).</summary>
    public bool isDynamic { get; }

    /// <summary>The dynamic font's own face; null prints from the installed fonts alone.</summary>
    public FontFace? dynamicFace { get; private set; }

    /// <summary>The bitmap font's atlas.</summary>
    public UIAtlas? atlas { get; private set; }

    /// <summary>Size in pixels the font's art is drawn at (a bitmap font scales from it).</summary>
    public int defaultSize { get; private set; } = 16;

    /// <summary>The height of a bitmap font's cells, in pixels at <see cref="defaultSize"/>.</summary>
    public int lineHeight { get; private set; } = 16;

    /// <summary>How far a bitmap font's baseline sits below the cell's top, in pixels at <see cref="defaultSize"/>.</summary>
    public int baseline { get; private set; } = 13;

    /// <summary>The sequences that print as sprites instead of glyphs, longest first.</summary>
    public IReadOnlyList<TextSymbol> symbols => _symbols;

    /// <summary>A bitmap font draws with its atlas texture; a dynamic font's glyph pages are chosen per quad.</summary>
    public Texture? texture => atlas?.texture ?? material?.MainTexture;

    /// <summary>A dynamic font on the installed fonts.</summary>
    public static UIFont Dynamic(string name) => new(name, null, isDynamic: true);

    /// <summary>
    /// A dynamic font from TrueType or OpenType bytes (a package asset). Bytes the rasteriser
    /// cannot read are refused with one log line and the font prints from the installed fonts.
    /// </summary>
    public static UIFont FromTrueType(string name, byte[] data, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(log);
        var font = Dynamic(name);
        font.dynamicFace = FontFace.FromBytes(name, data);
        if (font.dynamicFace is null)
        {
            log.Warning($"Font '{name}' ({data.Length} bytes) is not a TrueType or OpenType font that can be read; its labels print with the installed fonts.");
        }
        return font;
    }

    /// <summary>A bitmap font whose characters are sprites of <paramref name="atlas"/>, named by <paramref name="glyphSprites"/>.</summary>
    public static UIFont FromAtlas(string name, UIAtlas atlas, int size, int lineHeight, int baseline, IReadOnlyDictionary<int, string> glyphSprites)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(glyphSprites);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lineHeight);
        var font = new UIFont(name, atlas.spriteMaterial, isDynamic: false)
        {
            atlas = atlas,
            defaultSize = size,
            lineHeight = lineHeight,
            baseline = Math.Clamp(baseline, 0, lineHeight),
        };
        foreach (var (codePoint, sprite) in glyphSprites)
        {
            font._glyphSprites[codePoint] = sprite;
        }
        return font;
    }

    /// <summary>Adds a symbol: the sequence prints as the sprite of this font's atlas.</summary>
    public void AddSymbol(string sequence, string spriteName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sequence);
        ArgumentException.ThrowIfNullOrEmpty(spriteName);
        _symbols.RemoveAll(s => s.sequence == sequence);
        _symbols.Add(new TextSymbol(sequence, spriteName));
        // Longer sequences first, so "[ok!]" is found before "[ok]".
        _symbols.Sort((a, b) => b.length.CompareTo(a.length));
    }

    /// <summary>The font symbol whose sequence starts at <paramref name="index"/> and ends before <paramref name="textLength"/>, validated against the atlas.</summary>
    public TextSymbol? MatchSymbol(string text, int index, int textLength)
    {
        if (_symbols.Count == 0 || index < 0 || index >= text.Length)
        {
            return null;
        }
        var span = text.AsSpan(index, Math.Min(textLength, text.Length) - index);
        foreach (var s in _symbols)
        {
            if (span.StartsWith(s.sequence, StringComparison.Ordinal) && s.Validate(atlas))
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>A character of the bitmap font at a scale; an unknown character advances like a space and prints nothing.</summary>
    internal PrintedGlyph BitmapGlyph(int codePoint, float scale)
    {
        var tex = atlas?.texture;
        if (tex is null || !_glyphSprites.TryGetValue(codePoint, out var spriteName) || atlas!.GetSprite(spriteName) is not { } s)
        {
            return new PrintedGlyph(null, default, 0, 0, 0, 0, codePoint == ' ' ? defaultSize * 0.3f * scale : 0, false);
        }
        float w = tex.Width, h = tex.Height;
        var uv = new UVRect(s.X / w, (h - s.Y - s.Height) / h, s.Width / w, s.Height / h);
        return new PrintedGlyph(tex, uv, s.PaddingLeft * scale, s.PaddingTop * scale, s.Width * scale, s.Height * scale,
            (s.PaddingLeft + s.Width + s.PaddingRight) * scale, false);
    }
}
