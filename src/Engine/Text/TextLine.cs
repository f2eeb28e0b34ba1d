namespace Orvanta.Engine.Text;

/// <summary>One laid-out line: the code points [Start, End) of the text, trailing spaces left out, and their width.</summary>
public readonly record struct TextLine(int Start, int End, float Width);
