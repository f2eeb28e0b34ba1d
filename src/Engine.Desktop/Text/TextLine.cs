namespace Orvanta.Engine.Desktop.Text;

/// <summary>One laid-out line: code points [Start, End) of the text and its width without trailing spaces.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);
