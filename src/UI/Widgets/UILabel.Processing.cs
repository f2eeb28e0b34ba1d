using System.Text;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// Processing: the label's text made ready to print (NFC, shaped for display, wrapped, shrunk or
/// clamped as the overflow mode says), the printer's settings filled from the label, and the
/// window pixel density dynamic text is rasterised at.
/// </summary>
public partial class UILabel
{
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
        TextPrinter.pixelDensity = f is { isDynamic: true } ? _density : 1f;
        TextPrinter.pixelSnap = 0f;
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

    /// <summary>
    /// A dynamic font prints again when the window pixels per label pixel changed (window
    /// resized, root or label scaled) by more than a hundredth; smaller drifts keep their glyphs.
    /// Once the label rests at a density its glyphs can be drawn at one texel per pixel (a scale
    /// tween ended), it prints again to land on whole pixels, rasterising anew if the size differs.
    /// </summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (mFont is not { isDynamic: true })
        {
            return;
        }
        var density = RootDensity(out var even);
        if (density <= 0f)
        {
            density = 1f;
            even = false;
        }
        if (MathF.Abs(density - _density) > 0.01f)
        {
            _density = density;
            ProcessLater();
            return;
        }
        var size = mFinalFontSize > 0 ? mFinalFontSize : mFontSize;
        var windowSize = size * density;
        if (!even || density == _filledDensity || MathF.Abs(windowSize - MathF.Round(windowSize)) >= 0.01f)
        {
            return;
        }
        if (GlyphCache.SizeBucket(size * density) != GlyphCache.SizeBucket(size * _density))
        {
            _density = density;
            ProcessLater();
        }
        else
        {
            MarkAsChanged();
        }
    }

    /// <summary>Window pixels per local pixel of this label; 0 without a root or when it is scaled unevenly across and down.</summary>
    private float WindowDensity()
    {
        var density = RootDensity(out var even);
        return even ? density : 0f;
    }

    /// <summary>Window pixels per local pixel of this label down the window, and whether it is the same across; 0 without a root.</summary>
    private float RootDensity(out bool even)
    {
        even = false;
        if (!IsCreated || FindAbove<UIRoot>(SceneObject) is not Orvanta.Engine.Rendering.IRenderBatchSource root)
        {
            return 0f;
        }
        var (width, height) = Runtime.WindowSize;
        var mapping = root.GetWindowMapping(width, height);
        GetRootTransform(out _, out var scale);
        even = scale.X == scale.Y;
        return mapping.Z * MathF.Abs(scale.Y);
    }

    /// <summary>Whether the effect's copies (shadow, outline) sit a whole number of window pixels from the text.</summary>
    private bool EffectOnPixels(float density)
    {
        if (mEffectStyle == LabelEffect.None)
        {
            return true;
        }
        var x = mEffectDistance.X * density;
        var y = mEffectDistance.Y * density;
        return MathF.Abs(x - MathF.Round(x)) < 0.01f && MathF.Abs(y - MathF.Round(y)) < 0.01f;
    }
}
