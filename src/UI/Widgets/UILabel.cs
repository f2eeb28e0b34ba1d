using System.Numerics;
using System.Text;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// A text widget. Its text is processed (shaped for display, wrapped, shrunk or clamped to
/// fit, as its overflow mode says) whenever text, font, size or layout settings change, and
/// printed into quads by the <see cref="TextPrinter"/>; colour changes only reprint. Glyphs
/// of a dynamic font may sit on several atlas pages: the geometry then carries one texture
/// run per page, and the panel batches each with the neighbours that share it.
/// </summary>
public partial class UILabel : UIWidget
{
    protected string mText = "";
    protected UIFont? mFont;
    protected int mFontSize = 20;
    protected FontStyle mFontStyle = FontStyle.Normal;
    protected LabelAlignment mAlignment = LabelAlignment.Left;
    protected LabelOverflow mOverflow = LabelOverflow.ShrinkContent;
    protected bool mEncoding = true;
    protected bool mUseSymbols = true;
    protected bool mOverflowEllipsis;
    protected int mMaxLineCount;
    protected float mSpacingX;
    protected float mSpacingY;

    /// <summary>Set when the text must be processed again before it is printed.</summary>
    protected bool shouldBeProcessed = true;

    protected string mProcessedText = "";
    protected int mFinalFontSize;
    protected TextBlockSize mPrintedSize;

    private Texture? _mainTexture;
    private int _processedWidth = -1;
    private int _processedHeight = -1;
    private Vector2 _processedPivot = new(float.NaN, float.NaN);
    private TextEngine? _listenedEngine;
    private int _glyphGeneration = -1;
    private bool _filling;

    public string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value)
            {
                return;
            }
            mText = value;
            ProcessLater();
        }
    }

    public UIFont? font
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value))
            {
                return;
            }
            mFont = value;
            ProcessLater();
        }
    }

    /// <summary>Font size in pixels (a bitmap font scales its art to it).</summary>
    public int fontSize
    {
        get => mFontSize;
        set => SetLayout(ref mFontSize, Math.Clamp(value, 1, 256));
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set => SetLayout(ref mFontStyle, value);
    }

    public LabelAlignment alignment
    {
        get => mAlignment;
        set => SetLayout(ref mAlignment, value);
    }

    public LabelOverflow overflowMethod
    {
        get => mOverflow;
        set => SetLayout(ref mOverflow, value);
    }

    /// <summary>With clamped content, "…" ends the last line shown when text was left out.</summary>
    public bool overflowEllipsis
    {
        get => mOverflowEllipsis;
        set => SetLayout(ref mOverflowEllipsis, value);
    }

    /// <summary>Colour and style codes in the text are obeyed (on) or printed as they are (off).</summary>
    public bool supportEncoding
    {
        get => mEncoding;
        set => SetLayout(ref mEncoding, value);
    }

    /// <summary>Symbols (emoji codes, a bitmap font's symbols) print as sprites.</summary>
    public bool useSymbols
    {
        get => mUseSymbols;
        set => SetLayout(ref mUseSymbols, value);
    }

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set => SetLayout(ref mMaxLineCount, Math.Max(0, value));
    }

    /// <summary>Extra pixels between characters.</summary>
    public float spacingX
    {
        get => mSpacingX;
        set => SetLayout(ref mSpacingX, value);
    }

    /// <summary>Extra pixels between lines.</summary>
    public float spacingY
    {
        get => mSpacingY;
        set => SetLayout(ref mSpacingY, value);
    }

    /// <summary>The text as it prints: shaped, wrapped (soft breaks as <see cref="TextPrinter.SoftBreak"/>), clamped.</summary>
    public string processedText
    {
        get
        {
            if (shouldBeProcessed || SizeChangedSinceProcessing())
            {
                ProcessText();
            }
            return mProcessedText;
        }
    }

    /// <summary>The size the processed text prints at, in pixels.</summary>
    public Vector2 printedSize
    {
        get
        {
            _ = processedText;
            return new Vector2(mPrintedSize.Width, mPrintedSize.Height);
        }
    }

    /// <summary>The font size after shrinking to fit.</summary>
    public int finalFontSize
    {
        get
        {
            _ = processedText;
            return mFinalFontSize;
        }
    }

    /// <summary>Whether the label can print: a font, and for a dynamic font a text engine on the runtime.</summary>
    public bool isValid => mFont is not null && (mFont.isDynamic ? IsCreated && Runtime.Text is not null : mFont.atlas?.texture is not null);

    public override Texture? mainTexture => _mainTexture ?? mFont?.texture ?? material?.MainTexture;

    /// <summary>Asks for processing and printing at the end of the frame.</summary>
    public void ProcessLater()
    {
        shouldBeProcessed = true;
        MarkAsChanged();
    }

    /// <summary>Processes the text now when the label can print, and asks its panel for new geometry.</summary>
    public void ProcessAndRequest()
    {
        if (isValid)
        {
            ProcessText();
        }
        MarkAsChanged();
    }

    /// <summary>
    /// Brings the processed text up to date. A full processing (not one for measuring only) also
    /// runs the emoji step, which decides whether the text prints with emojis and fills the overlay.
    /// </summary>
    public void ProcessText(bool full = true)
    {
        shouldBeProcessed = false;
        // Processing inside a fill is printed by that same fill; flagging it would refill every next frame once more.
        mChanged |= !_filling;
        _processedWidth = mWidth;
        _processedHeight = mHeight;
        _processedPivot = mPivot;
        if (!isValid)
        {
            mProcessedText = "";
            mPrintedSize = default;
            return;
        }
        var regionValid = mWidth > 0 && mHeight > 0;
        if (full && regionValid)
        {
            DecideEmojis();
        }
        var source = ShapeKeepingCodes(mText.Normalize(NormalizationForm.FormC));
        var size = mFontSize;
        while (true)
        {
            mFinalFontSize = size;
            UpdatePrinterSettings();
            if (mOverflow == LabelOverflow.ResizeFreely)
            {
                TextPrinter.rectWidth = 1000000;
                TextPrinter.rectHeight = 1000000;
            }
            else if (mOverflow == LabelOverflow.ResizeHeight)
            {
                TextPrinter.rectHeight = 1000000;
            }
            var fits = TextPrinter.WrapText(source, out mProcessedText, out mPrintedSize,
                wrap: mOverflow != LabelOverflow.ResizeFreely, ellipsis: mOverflowEllipsis && mOverflow == LabelOverflow.ClampContent);
            if (fits || mOverflow != LabelOverflow.ShrinkContent || size <= 1)
            {
                break;
            }
            size--;
        }
        if (mOverflow == LabelOverflow.ResizeFreely)
        {
            mWidth = Math.Max(minWidth, (int)MathF.Ceiling(mPrintedSize.Width));
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(mPrintedSize.Height));
        }
        else if (mOverflow == LabelOverflow.ResizeHeight)
        {
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(mPrintedSize.Height));
        }
        _processedWidth = mWidth;
        _processedHeight = mHeight;
        if (mUseDanZiHuanHang)
        {
            mProcessedText = ZiDongDanZiHuanHang();
        }
        if (full && regionValid && mHasEmojis && emojiTexture is { } overlay)
        {
            PrintEmojis(overlay.externalGeometry);
            overlay.MarkAsChanged();
        }
    }

    /// <summary>Fills the printer's class-wide settings from this label, before any layout or printing.</summary>
    public void UpdatePrinterSettings()
    {
        var f = mFont;
        TextPrinter.font = f;
        TextPrinter.textEngine = IsCreated ? Runtime.Text : null;
        TextPrinter.fontSize = mFontSize;
        var finalSize = mFinalFontSize > 0 ? mFinalFontSize : mFontSize;
        TextPrinter.finalSize = finalSize;
        TextPrinter.fontScale = f is { isDynamic: false } ? (float)finalSize / f.defaultSize : 1f;
        TextPrinter.fontStyle = mFontStyle;
        TextPrinter.spacingX = mSpacingX;
        TextPrinter.spacingY = mSpacingY;
        TextPrinter.finalSpacingX = mSpacingX * TextPrinter.fontScale;
        TextPrinter.finalLineHeight = TextPrinter.Metrics().LineHeight + mSpacingY;
        TextPrinter.rectWidth = mWidth;
        TextPrinter.rectHeight = mHeight;
        TextPrinter.regionWidth = mWidth;
        TextPrinter.maxLines = mMaxLineCount;
        TextPrinter.alignment = mAlignment;
        TextPrinter.tint = mColor with { A = finalAlpha };
        TextPrinter.gradient = mApplyGradient;
        TextPrinter.gradientTop = mGradientTop;
        TextPrinter.gradientBottom = mGradientBottom;
        TextPrinter.encoding = mEncoding;
        TextPrinter.useSymbols = mUseSymbols;
        TextPrinter.hasEmojis = mHasEmojis;
        if (mHasEmojis)
        {
            TextPrinter.emojiProvider = emojiProvider;
            TextPrinter.emojiAlignment = mEmojiAlignment;
        }
    }

    /// <summary>
    /// Where the printed text's top-left goes in the widget: the rectangle's left, and its top
    /// moved down when the text is shorter than the rectangle (half of that for a centred pivot).
    /// </summary>
    public Vector2 PivotOffset()
    {
        var r = localRect;
        var spare = Math.Max(0f, mHeight - mPrintedSize.Height);
        return new Vector2(r.X, MathF.Round(r.W - spare * (1f - mPivot.Y)));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        _mainTexture = null;
        if (!isValid)
        {
            return;
        }
        ListenToGlyphCache();
        _filling = true;
        string text;
        try
        {
            text = processedText;
        }
        finally
        {
            _filling = false;
        }
        UpdatePrinterSettings();
        var start = verts.Count;
        QuadTextures.Clear();
        TextPrinter.Print(text, verts, uvs, cols, QuadTextures);
        var offset = PivotOffset();
        for (var i = start; i < verts.Count; i++)
        {
            verts[i] = verts[i] + new Vector3(offset, 0);
        }
        ApplyEffect(verts, uvs, cols, start);
        GroupByTexture(verts, uvs, cols, start);
    }

    protected override void OnDestroy()
    {
        if (_listenedEngine is not null)
        {
            _listenedEngine.Cache.Dropped -= OnGlyphsDropped;
            _listenedEngine = null;
        }
        base.OnDestroy();
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        ProcessLater();
    }

    /// <summary>
    /// Shapes Arabic for display while codes ("[#smile]", "[ff0000]") stay as they were typed:
    /// each goes through the shaper as one private-use character, which has no inside to turn around.
    /// </summary>
    private static string ShapeKeepingCodes(string text)
    {
        var shaped = TextEngine.ShapeForDisplay(text);
        if (ReferenceEquals(shaped, text) || text.IndexOf('[') < 0)
        {
            return shaped;
        }
        var codes = new List<string>();
        var masked = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var end = text[i] == '[' ? text.IndexOf(']', i + 1) : -1;
            var inner = end > i ? text.AsSpan(i + 1, end - i - 1) : default;
            if (end > i && codes.Count < 6400 && inner.Length > 0 && inner.IndexOf('[') < 0 && inner.IndexOf('\n') < 0)
            {
                masked.Append((char)(0xE000 + codes.Count));
                codes.Add(text.Substring(i, end - i + 1));
                i = end;
                continue;
            }
            masked.Append(text[i]);
        }
        if (codes.Count == 0)
        {
            return shaped;
        }
        var result = new StringBuilder(TextEngine.ShapeForDisplay(masked.ToString()));
        for (var i = result.Length - 1; i >= 0; i--)
        {
            var k = result[i] - 0xE000;
            if (k >= 0 && k < codes.Count)
            {
                result.Remove(i, 1).Insert(i, codes[k]);
            }
        }
        return result.ToString();
    }

    private bool SizeChangedSinceProcessing() => mWidth != _processedWidth || mHeight != _processedHeight || mPivot != _processedPivot;

    /// <summary>Glyph positions kept in the geometry go stale when the atlas is dropped; the label then prints again.</summary>
    private void ListenToGlyphCache()
    {
        var engine = mFont is { isDynamic: true } ? Runtime.Text : null;
        if (ReferenceEquals(engine, _listenedEngine))
        {
            if (engine is not null && engine.Cache.Generation != _glyphGeneration)
            {
                _glyphGeneration = engine.Cache.Generation;
            }
            return;
        }
        if (_listenedEngine is not null)
        {
            _listenedEngine.Cache.Dropped -= OnGlyphsDropped;
        }
        _listenedEngine = engine;
        if (engine is not null)
        {
            engine.Cache.Dropped += OnGlyphsDropped;
            _glyphGeneration = engine.Cache.Generation;
        }
    }

    private void OnGlyphsDropped() => MarkAsChanged();
}
