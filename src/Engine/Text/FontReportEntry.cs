namespace Orvanta.Engine.Text;

/// <summary>The font chosen for one script: a file and the face inside it, or none.</summary>
public sealed record FontReportEntry(FontScript Script, string? File, int FaceIndex)
{
    public bool Found => File is not null;

    public override string ToString() =>
        File is null ? $"{Script}: no installed font (drawn as boxes)"
        : FaceIndex == 0 ? $"{Script}: {File}" : $"{Script}: {File} (face {FaceIndex})";
}
