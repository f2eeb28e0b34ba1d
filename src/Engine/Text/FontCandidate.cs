namespace Orvanta.Engine.Text;

/// <summary>A font file and a face index inside it, as a font locator names it.</summary>
public readonly record struct FontCandidate(string File, int FaceIndex);
