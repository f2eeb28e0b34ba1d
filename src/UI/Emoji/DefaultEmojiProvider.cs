using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orvanta.Engine;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Logging;
using Orvanta.Engine.Resources;

namespace Orvanta.UI;

/// <summary>
/// The emojis of the atlas at the resource path "Emoji/Emoji": every sprite is an emoji whose
/// code is "[#" + sprite name + "]". Labels ask about every character position of a text while
/// printing it, so the codes of the last text asked about are kept by position and that text is
/// scanned once, not once per position.
/// </summary>
public class DefaultEmojiProvider : EmojiProvider
{
    /// <summary>The resource path of the emoji atlas object.</summary>
    public const string AtlasResourcePath = "Emoji/Emoji";

    /// <summary>The shared instance of the current engine runtime, kept in its services, so a new runtime makes its own from its own resources.</summary>
    protected static DefaultEmojiProvider? mInstance
    {
        get => EngineRuntime.HasCurrent ? EngineRuntime.Current.Services.Find<DefaultEmojiProvider>() : null;
        set
        {
            if (value is null)
            {
                EngineRuntime.Current.Services.Remove<DefaultEmojiProvider>();
            }
            else
            {
                EngineRuntime.Current.Services.Set(value);
            }
        }
    }

    /// <summary>The resource path the atlas was loaded from.</summary>
    protected string mAtlasPath;
    /// <summary>The emoji atlas; none when the resource is missing.</summary>
    protected UIAtlas? mAtlas;
    /// <summary>One emoji per atlas sprite, in the atlas's order; none without an atlas.</summary>
    protected List<EmojiVO>? mEmojis;
    /// <summary>The emojis found in the last matched text, by the position they start at.</summary>
    protected Dictionary<int, EmojiVO>? mEmojiMatchCache;
    /// <summary>The text the match cache belongs to; another text is scanned anew.</summary>
    protected string? mLastMatchText;

    /// <summary>Builds the provider from the atlas object at "Emoji/Emoji"; without one it has no emojis.</summary>
    /// <exception cref="InvalidOperationException">The resource exists but carries no atlas.</exception>
    public DefaultEmojiProvider(ObjectResources resources, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        mAtlasPath = AtlasResourcePath;
        var loaded = resources.Load(mAtlasPath);
        log.Info(string.Format(CultureInfo.InvariantCulture, "读取Emoji路径：{0} 结果:{1}", mAtlasPath, loaded?.ToString() ?? ""));
        if (loaded is null)
        {
            return;
        }
        mAtlas = loaded.GetComponent<UIAtlas>()
            ?? throw new InvalidOperationException($"The emoji resource '{mAtlasPath}' was expected to carry a {nameof(UIAtlas)}, but its object '{loaded.Name}' has none.");
        mEmojis = new List<EmojiVO>();
        mEmojiMatchCache = new Dictionary<int, EmojiVO>();
        LoadEmojis();
        mAtlas.AddChangeListener(LoadEmojis);
    }

    /// <summary>The shared provider of the current engine runtime, built on first use from its resources and log.</summary>
    public static DefaultEmojiProvider instance => Of(EngineRuntime.Current);

    /// <summary>The shared provider of <paramref name="runtime"/>, built on first use from its resources and log.</summary>
    public static DefaultEmojiProvider Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new DefaultEmojiProvider(runtime.ObjectResources, runtime.Log));
    }

    /// <summary>The emoji atlas, or none when the resource is missing.</summary>
    public UIAtlas? atlas => mAtlas;

    /// <summary>The emoji atlas's texture, which the label's emoji overlay draws from.</summary>
    public override Texture? mainTexture => mAtlas?.texture;

    /// <summary>True whenever the atlas has sprites; the text itself is not looked at.</summary>
    public override bool HasEmojis(string? text) => !EmojiUtils.IsNullOrEmpty(mEmojis);

    /// <summary>Every emoji the atlas offers, or none without an atlas.</summary>
    public override List<EmojiVO>? GetAllEmojis() => mEmojis;

    /// <summary>
    /// Rebuilds the emoji list from the atlas's sprites, in their order. The last text is
    /// forgotten, so the next question scans again: a sprite added to the atlas would otherwise
    /// stay plain text in that text.
    /// </summary>
    public void LoadEmojis()
    {
        if (mAtlas is null || mEmojis is null || EmojiUtils.IsNullOrEmpty(mAtlas.spriteList))
        {
            return;
        }
        mLastMatchText = null;
        mEmojis.Clear();
        foreach (var sprite in mAtlas.spriteList)
        {
            mEmojis.Add(new EmojiVO(new TextSymbol("[#" + sprite.Name + "]", sprite.Name)));
        }
    }

    /// <summary>The emoji whose code "[#name]" starts at the offset and fits in the length left, looked up in the scan of the whole text.</summary>
    public override TextSymbol? MatchEmoji(string? text, int offset, int length)
    {
        if (length < 1 || string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (!string.Equals(text, mLastMatchText, StringComparison.Ordinal))
        {
            mLastMatchText = text;
            CheckEmojiMatches(text);
        }
        if (mEmojiMatchCache is null || !mEmojiMatchCache.TryGetValue(offset, out var found))
        {
            return null;
        }
        var s = found.symbol;
        if (s.length > length)
        {
            return null;
        }
        return s.Validate(mAtlas) ? s : null;
    }

    /// <summary>
    /// Finds every code in <paramref name="text"/>, left to right without overlaps, and keeps
    /// each by the index where it starts. Where two codes could start at one position, the one
    /// earlier in the list wins.
    /// </summary>
    public virtual void CheckEmojiMatches(string text)
    {
        mEmojiMatchCache?.Clear();
        var emojis = GetAllEmojis();
        if (mEmojiMatchCache is null || emojis is null || emojis.Count == 0)
        {
            return;
        }
        var pattern = new StringBuilder("(");
        var first = true;
        foreach (var emoji in emojis)
        {
            if (emoji?.symbol is not { } symbol)
            {
                continue;
            }
            if (!first)
            {
                pattern.Append('|');
            }
            pattern.Append(Regex.Escape(symbol.sequence));
            first = false;
        }
        if (first)
        {
            return;
        }
        pattern.Append(')');
        var expression = new Regex(pattern.ToString(), RegexOptions.CultureInvariant);
        for (var match = expression.Match(text); match.Success; match = match.NextMatch())
        {
            foreach (var emoji in emojis)
            {
                if (emoji?.symbol is { } symbol && symbol.sequence == match.Value)
                {
                    mEmojiMatchCache[match.Index] = emoji;
                    break;
                }
            }
        }
    }
}
