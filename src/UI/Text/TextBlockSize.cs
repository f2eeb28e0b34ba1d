namespace Orvanta.UI;

/// <summary>What a laid-out text takes: its widest line, its height and its line count, in printed pixels.</summary>
public readonly record struct TextBlockSize(float Width, float Height, int Lines);
