using System.Numerics;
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
    /// <summary>The text as set, behind <see cref="text"/>.</summary>
    protected string mText = "";
    /// <summary>The font the label prints with, behind <see cref="font"/>.</summary>
    protected UIFont? mFont;
    /// <summary>The requested font size in pixels, behind <see cref="fontSize"/>.</summary>
    protected int mFontSize = 20;
    /// <summary>The style (bold, italic) behind <see cref="fontStyle"/>.</summary>
    protected FontStyle mFontStyle = FontStyle.Normal;
    /// <summary>The horizontal alignment behind <see cref="alignment"/>.</summary>
    protected LabelAlignment mAlignment = LabelAlignment.Left;
    /// <summary>What happens to text that does not fit, behind <see cref="overflowMethod"/>.</summary>
    protected LabelOverflow mOverflow = LabelOverflow.ShrinkContent;
    /// <summary>Whether colour and style codes are obeyed, behind <see cref="supportEncoding"/>.</summary>
    protected bool mEncoding = true;
    /// <summary>Whether symbols print as sprites, behind <see cref="useSymbols"/>.</summary>
    protected bool mUseSymbols = true;
    /// <summary>Whether clamped text ends with "…", behind <see cref="overflowEllipsis"/>.</summary>
    protected bool mOverflowEllipsis;
    /// <summary>The most lines shown (0: no limit), behind <see cref="maxLineCount"/>.</summary>
    protected int mMaxLineCount;
    /// <summary>Extra pixels between characters, behind <see cref="spacingX"/>.</summary>
    protected float mSpacingX;
    /// <summary>Extra pixels between lines, behind <see cref="spacingY"/>.</summary>
    protected float mSpacingY;

    /// <summary>Set when the text must be processed again before it is printed.</summary>
    protected bool shouldBeProcessed = true;

    /// <summary>The text as processed for printing: shaped, wrapped and clamped, with its line breaks.</summary>
    protected string mProcessedText = "";
    /// <summary>The size the glyphs are printed at after shrinking to fit.</summary>
    protected int mFinalFontSize;
    /// <summary>The width, height and line count of the processed text.</summary>
    protected TextBlockSize mPrintedSize;

    private Texture? _mainTexture;
    private int _processedWidth = -1;
    private int _processedHeight = -1;
    private Vector2 _processedPivot = new(float.NaN, float.NaN);
    private TextEngine? _listenedEngine;
    private int _glyphGeneration = -1;
    private bool _filling;
    private float _density = 1f;
    private float _filledDensity = float.NaN;

    /// <summary>The text to show; a change processes it again before the next print (null reads as empty).</summary>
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

    /// <summary>The font to print with (dynamic or bitmap); a change processes the text again.</summary>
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

    /// <summary>Bold, italic or both; a change processes the text again.</summary>
    public FontStyle fontStyle
    {
        get => mFontStyle;
        set => SetLayout(ref mFontStyle, value);
    }

    /// <summary>How lines sit in the rectangle (left, centre, right, justified); a change processes the text again.</summary>
    public LabelAlignment alignment
    {
        get => mAlignment;
        set => SetLayout(ref mAlignment, value);
    }

    /// <summary>What happens to text that does not fit: shrink it, clamp it, or resize the label; a change processes the text again.</summary>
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

    /// <summary>The texture the printed glyphs sit on: the glyph page of the last print, else the font's texture.</summary>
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
    /// Where the printed text's top-left goes in the widget: the rectangle's left, and its top
    /// moved down when the text is shorter than the rectangle (half of that for a centred pivot).
    /// </summary>
    public Vector2 PivotOffset()
    {
        var r = localRect;
        var spare = Math.Max(0f, mHeight - mPrintedSize.Height);
        return new Vector2(r.X, MathF.Round(r.W - spare * (1f - mPivot.Y)));
    }

    /// <summary>Prints the processed text into quads around the pivot, one texture run per glyph page, with the label's effect applied.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        _mainTexture = null;
        var density = WindowDensity();
        _filledDensity = density;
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
        // Glyphs drawn at the size they were rasterised for go on whole window pixels, so the backend can sample them nearest.
        var snap = TextPrinter.DrawsAtRasterSize(density) && EffectOnPixels(density) ? density : 0f;
        TextPrinter.pixelSnap = snap;
        try
        {
            TextPrinter.Print(text, verts, uvs, cols, QuadTextures);
        }
        finally
        {
            TextPrinter.pixelSnap = 0f;
        }
        var offset = PivotOffset();
        if (snap > 0f)
        {
            offset = new Vector2(TextPrinter.Snapped(offset.X, snap), TextPrinter.Snapped(offset.Y, snap));
        }
        for (var i = start; i < verts.Count; i++)
        {
            verts[i] = verts[i] + new Vector3(offset, 0);
        }
        ApplyEffect(verts, uvs, cols, start);
        GroupByTexture(verts, uvs, cols, start);
        if (snap > 0f && !TextPrinter.printedLeaning)
        {
            geometry.alignedDensity = snap;
        }
    }

    /// <summary>Stops listening to the text engine's glyph cache.</summary>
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
