namespace Orvanta.Engine.Text;

/// <summary>
/// The fonts text is drawn with, in order. Each code point is drawn with the first font that
/// has it, except that Chinese characters and CJK punctuation ask the face for the text's
/// CJK flavour first (Japanese and Chinese draw the same character differently).
/// </summary>
public sealed class FontFallbackChain<TFont>
    where TFont : class, IGlyphSource
{
    private readonly List<(TFont Font, FontScript Script)> _fonts = new();
    private readonly Dictionary<(int CodePoint, FontScript Flavour), TFont?> _choices = new();

    public IReadOnlyList<TFont> Fonts => _fonts.Select(f => f.Font).ToList();

    public bool IsEmpty => _fonts.Count == 0;

    public TFont? Primary => _fonts.Count > 0 ? _fonts[0].Font : null;

    /// <summary>Adds a font found for a script; a font already in the chain keeps its place.</summary>
    public void Add(TFont font, FontScript script)
    {
        if (_fonts.Any(f => ReferenceEquals(f.Font, font)))
        {
            return;
        }
        _fonts.Add((font, script));
        _choices.Clear();
    }

    /// <summary>The font to draw a code point with, or null when no font has it.</summary>
    public TFont? Pick(int codePoint, FontScript cjkFlavour)
    {
        var key = (codePoint, CodePoints.IsCjkShared(codePoint) ? cjkFlavour : FontScript.Latin);
        if (_choices.TryGetValue(key, out var known))
        {
            return known;
        }
        TFont? chosen = null;
        if (CodePoints.IsCjkShared(codePoint))
        {
            chosen = _fonts.FirstOrDefault(f => f.Script == cjkFlavour && f.Font.HasGlyph(codePoint)).Font;
        }
        chosen ??= _fonts.FirstOrDefault(f => f.Font.HasGlyph(codePoint)).Font;
        _choices[key] = chosen;
        return chosen;
    }
}
