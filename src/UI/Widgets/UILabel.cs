using Orvanta.Engine.Graphics;

namespace Orvanta.UI;

/// <summary>
/// A text widget. This holds the text and font and answers the material query; laying out and
/// printing glyphs belongs to the text printer, which fills the label's geometry.
/// </summary>
public partial class UILabel : UIWidget
{
    protected string mText = "";
    protected UIFont? mFont;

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
            MarkAsChanged();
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
            MarkAsChanged();
        }
    }

    public override Texture? mainTexture => material?.MainTexture;
}
