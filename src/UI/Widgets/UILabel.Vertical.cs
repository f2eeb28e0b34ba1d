using System.Text;
using System.Text.RegularExpressions;

namespace Orvanta.UI;

/// <summary>Vertical text: one character per line, optionally keeping runs of digits on one line.</summary>
public partial class UILabel
{
    private static readonly Regex Digit = new("^[0-9]\\d*$", RegexOptions.CultureInvariant);

    /// <summary>Every processing ends by putting each character of the raw text on its own line.</summary>
    public bool mUseDanZiHuanHang;

    /// <summary>With vertical text, no line feed follows a digit, so numbers stay on one line.</summary>
    public bool mShuZiBuHuanHang;

    /// <summary>The raw text with a line feed after every character but the last (none after a digit when digits stay together).</summary>
    public string ZiDongDanZiHuanHang()
    {
        if (string.IsNullOrEmpty(mText))
        {
            return "";
        }
        var result = new StringBuilder(mText.Length * 2);
        for (var i = 0; i < mText.Length; i++)
        {
            var c = mText[i];
            result.Append(c);
            if (i == mText.Length - 1 || char.IsHighSurrogate(c))
            {
                continue;
            }
            if (mShuZiBuHuanHang && isNumber(c.ToString()))
            {
                continue;
            }
            result.Append('\n');
        }
        return result.ToString();
    }

    /// <summary>Whether the one-character string is a digit 0 to 9.</summary>
    public bool isNumber(string Pstring) => Pstring is not null && Digit.IsMatch(Pstring);
}
