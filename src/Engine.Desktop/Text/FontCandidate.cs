namespace Orvanta.Engine.Desktop.Text;

/// <summary>A font file and a face index inside it, as a font locator names it.</summary>
internal readonly record struct FontCandidate(string File, int FaceIndex);
