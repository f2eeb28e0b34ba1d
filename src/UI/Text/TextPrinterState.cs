using System.Runtime.CompilerServices;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Text;

namespace Orvanta.UI;

/// <summary>
/// What the text printer's class-wide settings and scratch lists hold, once per thread that lays
/// out text. The shell lays out on its one main thread, so this is the toolkit's one shared set;
/// tests that run side by side each get their own, so one label's settings never leak into another's layout.
/// </summary>
internal sealed class TextPrinterState
{
    [ThreadStatic]
    private static TextPrinterState? _ofThisThread;

    /// <summary>The state of the calling thread; read for every setting, so the common path is kept inlinable.</summary>
    public static TextPrinterState OfThisThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _ofThisThread ?? Create();
    }

    public UIFont? Font;
    public TextEngine? TextEngine;
    public int FontSize = 16;
    public int FinalSize = 16;
    public float FontScale = 1f;
    public float PixelDensity = 1f;
    public float PixelSnap;
    public bool PrintedLeaning;
    public FontStyle FontStyle = FontStyle.Normal;
    public float SpacingX;
    public float SpacingY;
    public float FinalSpacingX;
    public float FinalLineHeight = 16;
    public int RectWidth = 1000000;
    public int RectHeight = 1000000;
    public int RegionWidth = 1000000;
    public int MaxLines;
    public LabelAlignment Alignment = LabelAlignment.Left;
    public Color Tint = Color.White;
    public bool Gradient;
    public Color GradientTop = Color.White;
    public Color GradientBottom = new(0.7f, 0.7f, 0.7f);
    public bool Encoding = true;
    public bool UseSymbols = true;
    public bool HasEmojis;
    public EmojiProvider? EmojiProvider;
    public EmojiAlignment EmojiAlignment = EmojiAlignment.Top;

    public FontScript Flavour;
    public float Ascent;

    public readonly List<Color> ColorStack = new() { Color.White };
    public readonly List<(int Spaces, int Chars)> LineQuads = new();
    public readonly List<(int Spaces, int Chars)> LineSymbolQuads = new();
    public readonly List<int> ItemCodePoints = new();
    public readonly List<float> ItemAdvances = new();
    public readonly List<(int Start, int Length)> ItemSources = new();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TextPrinterState Create() => _ofThisThread = new TextPrinterState();
}
