using Orvanta.Engine.Scenes;

namespace Orvanta.UI;

/// <summary>
/// Emoji codes in the label's text printed as pictures: the printer leaves room for them, and a
/// child texture widget "Emoji Texture" above the label draws them from the provider's atlas.
/// </summary>
public partial class UILabel
{
    /// <summary>The name of the child texture widget that draws the label's emojis.</summary>
    public const string EmojiTextureName = "Emoji Texture";

    /// <summary>The emoji placement behind <see cref="emojiAlignment"/>.</summary>
    protected EmojiAlignment mEmojiAlignment = EmojiAlignment.Top;
    /// <summary>The emoji switch behind <see cref="useEmojis"/>.</summary>
    protected bool mUseEmojis;
    /// <summary>Whether the last processed text held emojis, behind <see cref="hasEmojis"/>.</summary>
    protected bool mHasEmojis;
    /// <summary>The label's own emoji provider; none uses the shared default one.</summary>
    protected EmojiProvider? mEmojiProvider;
    /// <summary>The child texture widget that draws the emojis, made when first needed.</summary>
    protected UITexture? mEmojiTexture;

    /// <summary>Where emojis sit on a line made taller by them; a change processes and prints again.</summary>
    public EmojiAlignment emojiAlignment
    {
        get => mEmojiAlignment;
        set
        {
            if (mEmojiAlignment == value)
            {
                return;
            }
            mEmojiAlignment = value;
            mChanged = true;
            shouldBeProcessed = true;
            ProcessAndRequest();
        }
    }

    /// <summary>Whether emoji codes such as "[#smile]" print as pictures; a change processes the text again.</summary>
    public bool useEmojis
    {
        get => mUseEmojis;
        set
        {
            mUseEmojis = value;
            ProcessLater();
        }
    }

    /// <summary>Whether the processed text holds emojis, so the overlay is drawn.</summary>
    public bool hasEmojis
    {
        get => mHasEmojis;
        set => mHasEmojis = value;
    }

    /// <summary>None while emojis are off; otherwise the label's own provider, or the shared default one.</summary>
    public EmojiProvider? emojiProvider
    {
        get
        {
            if (!mUseEmojis)
            {
                return null;
            }
            return mEmojiProvider ?? DefaultEmojiProvider.Of(Runtime);
        }
        set
        {
            if (!mUseEmojis)
            {
                return;
            }
            mEmojiProvider = value;
            ProcessLater();
        }
    }

    /// <summary>The overlay; when not known yet, a direct child named "Emoji Texture" is looked for.</summary>
    public UITexture? emojiTexture
    {
        get
        {
            if (mEmojiTexture is null && IsCreated)
            {
                foreach (var child in SceneObject.Children)
                {
                    if (child.Name == EmojiTextureName && child.GetComponent<UITexture>() is { } found)
                    {
                        mEmojiTexture = found;
                        break;
                    }
                }
            }
            return mEmojiTexture;
        }
    }

    /// <summary>Creates the overlay child at the greatest depth, drawing the provider's texture with geometry from <see cref="PrintEmojis"/> only.</summary>
    public void AddEmojiTexture()
    {
        if (mEmojiTexture is not null)
        {
            return;
        }
        var provider = emojiProvider ?? throw new InvalidOperationException($"Label '{SceneObject.Name}' needs emojis on (useEmojis) before its emoji overlay is made.");
        var child = SceneObject.CreateChild(EmojiTextureName);
        var overlay = child.AddComponent<UITexture>();
        overlay.depth = int.MaxValue;
        overlay.texture = provider.mainTexture;
        overlay.fillGeometry = false;
        FollowLabel(overlay);
        mEmojiTexture = overlay;
    }

    /// <summary>The emoji step of a full processing: whether this text prints with emojis, and the overlay made, shown or hidden to match.</summary>
    private void DecideEmojis()
    {
        var provider = emojiProvider;
        if (mUseEmojis && provider is not null && provider.HasEmojis(mText))
        {
            mHasEmojis = true;
            if (emojiTexture is { } overlay)
            {
                overlay.texture = provider.mainTexture;
                overlay.fillGeometry = false;
                FollowLabel(overlay);
                overlay.MarkAsChanged();
                overlay.Enabled = true;
            }
            else
            {
                AddEmojiTexture();
            }
            return;
        }
        mHasEmojis = false;
        if (emojiTexture is { } hidden)
        {
            hidden.Enabled = false;
        }
    }

    /// <summary>The overlay covers the label exactly: same pivot and size, at the label's origin.</summary>
    private void FollowLabel(UITexture overlay)
    {
        overlay.pivot = mPivot;
        overlay.width = mWidth;
        overlay.height = mHeight;
        overlay.localPosition = default;
        overlay.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>Fills the overlay's geometry with one quad per emoji of the processed text, moved like the label's own text.</summary>
    private void PrintEmojis(UIGeometry emoji)
    {
        emoji.Clear();
        if (!isValid)
        {
            return;
        }
        var text = processedText;
        UpdatePrinterSettings();
        var start = emoji.verts.Count;
        TextPrinter.PrintEmojis(text, emoji.verts, emoji.uvs, emoji.cols);
        var offset = new System.Numerics.Vector3(PivotOffset(), 0);
        for (var i = start; i < emoji.verts.Count; i++)
        {
            emoji.verts[i] += offset;
        }
    }
}
